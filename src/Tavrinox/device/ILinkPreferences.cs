namespace Tavrinox.Device;

/// <summary>The stored preferences the link controller uses to remember its device ("LDA").</summary>
public interface ILinkPreferences
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>Writes the preferences to disk at once.</summary>
    void Save();
}
