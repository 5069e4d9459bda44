/*
 * Builds the JSON for the choice sign's pulse and the busy spinner, and can evaluate the pulse
 * itself. PulseKeys feeds both ChoiceJson and PulseAt, so the written animation and the frames
 * sampled from it stay in step. The spinner's timing is written only as literals in its JSON.
 */
namespace Vastrel.ArtGen.Ui;

/// <summary>
/// Animation controllers for UI pictures. The choice sign pulses while its bool "isChosen" is
/// on; the busy spinner turns for as long as it is shown.
/// </summary>
internal static class UiAnims
{
    /// <summary>Choice-sign pulse: one beat in seconds, with the scale and alpha keys it plays.</summary>
    public const float PulseLength = 0.8f;

    /// <summary>
    /// Times must rise strictly from 0, because PulseAt divides by the gap between neighbours, and
    /// the last one must equal PulseLength.
    /// </summary>
    public static readonly (float T, float Scale, float Alpha)[] PulseKeys =
    [
        (0f, 1f, 1f), (0.4f, 1.08f, 0.6f), (0.8f, 1f, 1f),
    ];

    /// <summary>Scale and alpha of the pulse at time t, with the engine's smooth interpolation.</summary>
    public static (float Scale, float Alpha) PulseAt(float t)
    {
        // The small extra keeps t = 0.8 on the last key instead of wrapping it to 0. The remainder
        // keeps its sign, so t must not be negative.
        t %= PulseLength + 1e-6f;
        for (int i = 1; i < PulseKeys.Length; i++)
        {
            var (a, b) = (PulseKeys[i - 1], PulseKeys[i]);
            if (t > b.T) continue;
            float u = (t - a.T) / (b.T - a.T);
            // Smoothstep eases in and out of each key. At t = 0.1, u goes from 0.25 to 0.15625,
            // giving scale 1.0125 and alpha 0.9375.
            u = u * u * (3 - 2 * u);
            return (a.Scale + (b.Scale - a.Scale) * u, a.Alpha + (b.Alpha - a.Alpha) * u);
        }
        // Reached only when t falls in the tiny margin past the last key.
        return (PulseKeys[^1].Scale, PulseKeys[^1].Alpha);
    }

    public static string ChoiceJson()
    {
        // For the scale this yields [0, 1], [0.4, 1.08], [0.8, 1].
        string Keys(Func<(float T, float Scale, float Alpha), float> pick) =>
            string.Join(", ", PulseKeys.Select(k => $"[{F(k.T)}, {F(pick(k))}]"));
        return $$"""
        {
          "name": "choice",
          "frameRate": 30,
          "parameters": { "isChosen": "bool" },
          "default": "idle",
          "clips": [
            { "name": "idle", "length": 0.5, "loop": true,
              "curves": [
                { "path": "", "property": "scaleX", "keys": [[0, 1]] },
                { "path": "", "property": "scaleY", "keys": [[0, 1]] },
                { "path": "", "property": "alpha", "keys": [[0, 1]] } ] },
            { "name": "chosen", "length": {{F(PulseLength)}}, "loop": true,
              "curves": [
                { "path": "", "property": "scaleX", "interp": "smooth", "keys": [{{Keys(k => k.Scale)}}] },
                { "path": "", "property": "scaleY", "interp": "smooth", "keys": [{{Keys(k => k.Scale)}}] },
                { "path": "", "property": "alpha", "interp": "smooth", "keys": [{{Keys(k => k.Alpha)}}] } ] }
          ],
          "states": { "idle": { "clip": "idle" }, "chosen": { "clip": "chosen" } },
          "transitions": [
            { "from": "idle", "to": "chosen", "conditions": [["isChosen", "if"]] },
            { "from": "chosen", "to": "idle", "conditions": [["isChosen", "ifNot"]] }
          ]
        }

        """;
    }

    /// <summary>
    /// The turn ends at 360 degrees, which looks the same as 0, so the loop has no visible jump.
    /// </summary>
    public static string BusyJson() => """
        {
          "name": "busy",
          "frameRate": 30,
          "default": "spin",
          "clips": [
            { "name": "spin", "length": 1.2, "loop": true,
              "curves": [ { "path": "", "property": "rotation", "keys": [[0, 0], [1.2, 360]] } ] }
          ],
          "states": { "spin": { "clip": "spin" } }
        }

        """;

    /// <summary>
    /// The invariant culture guarantees a decimal point, since a comma would break the JSON. Values
    /// are rounded to three decimals.
    /// </summary>
    static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
