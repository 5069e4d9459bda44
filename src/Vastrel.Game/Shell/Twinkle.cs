using System.Globalization;
using System.Text;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Shell;

/// <summary>
/// Makes a label twinkle: its characters alternate between two colours, and every half second
/// each character swaps to the other one.
/// </summary>
public sealed class Twinkle : Component
{
    public const float TimeLeft = 0.5f;
    public string originalColor = "#00FF00FF";
    public string changeColor = "#FFFF00FF";

    readonly List<string> characters = new();
    readonly StringBuilder sb = new();
    Label? label;
    float waited;
    bool phase;
    bool running;

    /// <summary>Takes the label's current text and starts twinkling it.</summary>
    public void SetBody()
    {
        label = Node.GetComponent<Label>();
        characters.Clear();
        if (label is null) return;
        // Text elements, so a character made of several code units keeps its colour tag whole.
        var e = StringInfo.GetTextElementEnumerator(label.Text);
        while (e.MoveNext()) characters.Add(e.GetTextElement());
        waited = 0;
        phase = false;
        running = true;
    }

    protected override void Update()
    {
        if (!running || label is null) return;
        waited += Time.DeltaTime;
        if (waited < TimeLeft) return;
        waited -= TimeLeft;
        phase = !phase;
        sb.Clear();
        for (int i = 0; i < characters.Count; i++)
        {
            var colour = (i % 2 == 0) == phase ? originalColor : changeColor;
            sb.Append("<color=").Append(colour).Append('>').Append(characters[i]).Append("</color>");
        }
        label.Text = sb.ToString();
    }
}
