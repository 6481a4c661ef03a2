using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>Keeps at most one of its toggles on (a radio group). Turning one on turns the others off, with events.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    /// <summary>True to let the user switch the last toggle off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles in the group.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
            {
                if (t.IsOn)
                {
                    return t;
                }
            }

            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, on))
            {
                t.IsOn = false;
            }
        }
    }
}
