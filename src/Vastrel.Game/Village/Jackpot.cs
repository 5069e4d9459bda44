using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Village;

/// <summary>
/// The jackpot banner: the word is typed out letter by letter in two seconds, then an echo of it
/// swells and fades behind it, and the banner goes away.
/// </summary>
public sealed class Jackpot : Component
{
    public Label? bodyText, shadowText;
    public bool isRun;
    /// <summary>How long the whole word takes to type.</summary>
    public float timeLimit = 2f;

    readonly StringBuilder typed = new();
    Coroutine? run;

    protected override void Awake()
    {
        bodyText ??= Node.Find("BodyText")?.GetComponent<Label>();
        shadowText ??= Node.Find("ShadowText")?.GetComponent<Label>();
    }

    protected override void OnDisable()
    {
        if (run is not null && Node.Host is not null) StopCoroutine(run);
        run = null;
        isRun = false;
    }

    /// <summary>Shows the banner and types <paramref name="txt"/> in upper case.</summary>
    public void CallJackpot(string txt)
    {
        Node.SetActive(true);
        if (run is not null) StopCoroutine(run);
        run = StartCoroutine(Type(txt ?? ""));
    }

    IEnumerator Type(string txt)
    {
        isRun = true;
        typed.Clear();
        VillageUi.Set(bodyText, "");
        VillageUi.Set(shadowText, "");
        var word = txt.ToUpperInvariant();
        // By letters as the reader sees them, so a vowel sign never shows apart from its consonant.
        var letters = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(word);
        while (e.MoveNext()) letters.Add(e.GetTextElement());
        float perLetter = letters.Count > 0 ? timeLimit / letters.Count : timeLimit;
        foreach (var letter in letters)
        {
            SoundManager.sm?.PlaySFX("battle_knowdown");
            typed.Append(letter);
            VillageUi.Set(bodyText, typed.ToString());
            yield return new WaitForSeconds(perLetter);
        }
        VillageUi.Set(shadowText, typed.ToString());
        ResetShadow();
        yield return new WaitForSeconds(0.3f);
        ResetShadow();
        SoundManager.sm?.PlaySFX("cloud");
        yield return new WaitForSeconds(2f);
        isRun = false;
        run = null;
        Node.SetActive(false);
    }

    void ResetShadow()
    {
        if (shadowText is null) return;
        shadowText.Node.Alpha = 1f;
        shadowText.Node.Scale = Vector2.One;
    }

    // The echo swells and fades while the banner runs.
    protected override void Update()
    {
        if (!isRun || shadowText is null) return;
        var n = shadowText.Node;
        n.Scale += new Vector2(0.01f, 0.02f);
        n.Alpha = MathF.Max(0f, n.Alpha - 0.03f);
    }
}
