namespace Zento.Services;

/// <summary>
/// The app's stored preferences: a static facade over the <see cref="PreferenceStore"/> in use. The app names its store at
/// start-up with <see cref="Use"/>; tests give each case a store of its own in a temporary folder. Until then the store
/// is "preferences.json" in <see cref="AppInfo.persistentDataPath"/>.
/// </summary>
public static class Preferences
{
    private static PreferenceStore? _store;

    public static PreferenceStore Store =>
        _store ??= new PreferenceStore(Path.Combine(AppInfo.persistentDataPath, "preferences.json"));

    public static void Use(PreferenceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
