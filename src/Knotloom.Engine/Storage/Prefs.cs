namespace Knotloom.Engine;

/// <summary>The game's way into the protected preference store: static calls on
/// <see cref="ProtectedPrefs.Shared"/>. Reads come from memory; every write is on disk when the call returns.</summary>
public static class Prefs
{
    static ProtectedPrefs Store => ProtectedPrefs.Shared;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Why progress can't be saved, in the player's words; null while saving works (<see cref="ProtectedPrefs.SaveFault"/>).</summary>
    public static string? SaveFault => Store.SaveFault;
    /// <summary>Writes are already flushed one by one; this writes the whole store once more.</summary>
    public static void Save() => Store.Save();
}
