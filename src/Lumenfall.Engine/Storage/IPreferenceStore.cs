namespace Lumenfall.Engine;

/// <summary>
/// The typed key/value store that holds all player state. A key holds one value of one type; reading it as
/// another type answers the default, as does reading a key that was never written. Every set is durable
/// when it returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Nothing to do for stores that commit each write; kept for callers that want to be explicit.</summary>
    void Save();
}
