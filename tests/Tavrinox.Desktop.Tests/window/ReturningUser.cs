namespace Tavrinox.Desktop.Tests.Window;

/// <summary>The stored preferences of a user who has accepted the terms, has a full name and turned the sign-in form off,
/// so that the main screen is what the window shows.</summary>
internal static class ReturningUser
{
    public static void WriteTo(string dataFolder, bool hasDevice, string language = "EN")
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "preferences.json"), $$"""
            {
              "UserName": { "type": "string", "value": "Ann Lee" },
              "Frun": { "type": "int", "value": 1 },
              "SIForm": { "type": "int", "value": 0 },
              "Device": { "type": "int", "value": {{(hasDevice ? 1 : 0)}} },
              "Language": { "type": "string", "value": "{{language}}" }
            }
            """);
    }
}
