using Pocketfall.Engine.Rendering;

namespace Pocketfall.Game.Economy;

/// <summary>One segment of the prize wheel: what it shows, what it pays and how likely it is.</summary>
public sealed class WheelPiece
{
    public Sprite? Icon;
    /// <summary>Shown on the piece; the spin screen reads it as the prize kind.</summary>
    public string Label = "";
    /// <summary>The prize's size: a coin count or a cosmetic's index.</summary>
    public int Amount;
    /// <summary>The piece's weight; read as a percentage in logs, only the ratios matter.</summary>
    public float Chance = 100f;
    /// <summary>The piece's place in the list, set when the wheel starts.</summary>
    public int Index;
    /// <summary>The running sum of the chances up to and including this piece, set when the wheel starts.</summary>
    public double _weight;

    public WheelPiece() { }

    public WheelPiece(Sprite? icon, string label, int amount, float chance)
    {
        Icon = icon;
        Label = label;
        Amount = amount;
        Chance = chance;
    }

    public override string ToString() => $"{Index}: {Label} {Amount} ({Chance}%)";
}
