using Pocketfall.Engine.Rendering;

namespace Pocketfall.Game.Progression;

/// <summary>
/// A trophy: earned when every one of its conditions holds. Its title is shown and is the key of
/// its earned mark; with <see cref="multipleearn"/> it is awarded again at every check that finds it met.
/// </summary>
public sealed class Achievement
{
    public string Title = "";
    public string Subtitle = "";
    public Sprite? Icon;
    public List<Condition> Conditions = new();
    public bool multipleearn;

    /// <summary>True when every condition holds, tested in order and stopping at the first that does not; no conditions is always true.</summary>
    public bool IsUnlocked()
    {
        for (int i = 0; i < Conditions.Count; i++)
            if (!Conditions[i].IsMet()) return false;
        return true;
    }

    public override string ToString() => Title;
}
