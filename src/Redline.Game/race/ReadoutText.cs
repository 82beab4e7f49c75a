using Redline.Platform.UI;

namespace Redline.Game.race;

/// <summary>The race screen's whole-number readouts (speed, countdown): rounded one way, written only on a change.</summary>
public static class ReadoutText
{
    /// <summary>Rounds to the nearest whole number, halves away from zero, as every readout shows it.</summary>
    public static int WholeNumber(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);

    // The texts of the numbers the readouts show, made once, so a changing speed makes no garbage.
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();

    /// <summary>Writes the rounded value into the label when it differs from the one shown.</summary>
    public static void Write(TextLabel? label, float value, ref int shown)
    {
        if (label == null) return;
        int v = WholeNumber(value);
        if (v == shown) return;
        shown = v;
        label.text = v >= 0 && v < Numbers.Length ? Numbers[v] : v.ToString();
    }
}
