using Vorn.Engine;

namespace Game;

/// <summary>The persistent preferences store as the scripts see it.</summary>
public static class Prefs
{
    /// <summary>Stores an integer under the key.</summary>
    public static void SetInt(string key, int value) => PrefsStore.SetInt(key, value);

    /// <summary>The integer stored under the key, else the default (0).</summary>
    public static int GetInt(string key, int defaultValue = 0) => PrefsStore.GetInt(key, defaultValue);

    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value) => PrefsStore.SetString(key, value);

    /// <summary>The text stored under the key, else the default ("").</summary>
    public static string GetString(string key, string defaultValue = "") => PrefsStore.GetString(key, defaultValue);

    /// <summary>Stores a number under the key.</summary>
    public static void SetFloat(string key, float value) => PrefsStore.SetFloat(key, value);

    /// <summary>The number stored under the key, else the default (0).</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => PrefsStore.GetFloat(key, defaultValue);

    /// <summary>Removes every preference.</summary>
    public static void DeleteAll() => PrefsStore.DeleteAll();

    /// <summary>Removes one preference.</summary>
    public static void DeleteKey(string key) => PrefsStore.DeleteKey(key);

    /// <summary>Whether a preference is stored under the key.</summary>
    public static bool HasKey(string key) => PrefsStore.HasKey(key);

    /// <summary>Writes pending changes to storage now.</summary>
    public static void Save() => PrefsStore.Save();
}
