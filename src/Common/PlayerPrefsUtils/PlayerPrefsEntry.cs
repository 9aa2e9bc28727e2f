using Tarmac;

namespace Quillfen.Orvane.Common.PlayerPrefsUtils;

public delegate T PlayerPrefsGetter<T>(string key);

public delegate void PlayerPrefsSetter<T>(string key, T value);

/// <summary>A typed handle on one preference key; every read and write goes to the store.</summary>
public abstract class PlayerPrefsEntryBase<T>
{
    private readonly PlayerPrefsGetter<T> _getter;
    private readonly PlayerPrefsSetter<T> _setter;

    private protected PlayerPrefsEntryBase(string key, PlayerPrefsGetter<T> getter, PlayerPrefsSetter<T> setter)
    {
        ArgumentNullException.ThrowIfNull(key);
        _getter = getter;
        _setter = setter;
        Key = key;
    }

    public string Key { get; }

    /// <summary>Whether the store holds any value under <see cref="Key"/>, of whatever type.</summary>
    public bool HasValue => Prefs.HasKey(Key);

    public T Value
    {
        get => _getter(Key);
        set => _setter(Key, value);
    }

    public void Delete() => Prefs.DeleteKey(Key);
}

public sealed class PlayerPrefsEntryInt(string key) : PlayerPrefsEntryBase<int>(key, k => Prefs.GetInt(k), Prefs.SetInt);

public sealed class PlayerPrefsEntryFloat(string key) : PlayerPrefsEntryBase<float>(key, k => Prefs.GetFloat(k), Prefs.SetFloat);

public sealed class PlayerPrefsEntryString(string key) : PlayerPrefsEntryBase<string>(key, k => Prefs.GetString(k), Prefs.SetString);
