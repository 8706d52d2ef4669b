namespace Updraft.Engine;

/// <summary>
/// Named parameters that drive an object's animation: bools that hold until changed and triggers
/// that stay set until something consumes or resets them. The component keeps the values only;
/// posing components on the same object read them each frame (while the animator is enabled).
/// Unknown names read as false.
/// </summary>
public sealed class Animator : Behaviour
{
    // Room for a character's parameters up front: the first landing or trigger of a flight grows no table.
    const int ExpectedParameters = 12;
    readonly Dictionary<string, bool> _bools = new(ExpectedParameters, StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(ExpectedParameters, StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Bumped on every parameter change (cheap change detection for posers).</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a parameter changed, with its name.</summary>
    public event Action<string>? ParameterChanged;

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        Changed(name);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Changed(name);
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a trigger; it stays set until consumed or reset (setting it again changes nothing).</summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_triggers.Add(name)) Changed(name);
    }

    public void ResetTrigger(string name)
    {
        if (_triggers.Remove(name)) Changed(name);
    }

    /// <summary>Whether the trigger is set (without consuming it).</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Takes a set trigger: true once per <see cref="SetTrigger"/>, and the trigger is cleared.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!_triggers.Remove(name)) return false;
        Changed(name);
        return true;
    }

    /// <summary>The bools that are true, for debugging and tests.</summary>
    public IEnumerable<string> TrueBools => _bools.Where(kv => kv.Value).Select(kv => kv.Key);

    void Changed(string name)
    {
        Version++;
        ParameterChanged?.Invoke(name);
    }

    // A copy starts from the template's parameters.
    protected internal override void OnCopied(Component source)
    {
        var s = (Animator)source;
        foreach (var (k, v) in s._bools) _bools[k] = v;
        foreach (var (k, v) in s._floats) _floats[k] = v;
        foreach (var t in s._triggers) _triggers.Add(t);
    }
}
