using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Layout;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Shell;

/// <summary>
/// The visual test bed: every widget of the engine on one screen, plus one line in each of the
/// sixteen locales drawn from its own table, so fonts and shaping can be checked at a glance.
/// </summary>
public sealed class WidgetGallery : SceneDefinition
{
    public const string SceneName = "Gallery";
    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.Pivot = Vector2.Zero;
        canvas.Size = scene.Host.CanvasSize;
        var loader = new LayoutLoader(scene.Host.Assets, Language.GetData);
        var panel = loader.LoadResource("Layouts/Gallery", canvas);
        panel.AddComponent<WidgetGalleryController>();
    }
}

/// <summary>Fills the gallery's dynamic parts and makes its widgets do something visible.</summary>
public sealed class WidgetGalleryController : Component
{
    /// <summary>The sample labels, one per locale, for checks of missing glyphs.</summary>
    public List<Label> SampleLabels { get; } = new();

    Label clicks = null!;
    Image hp = null!;
    Node spinner = null!;
    int clickCount;

    protected override void Start()
    {
        var root = Node;
        clicks = root.Get<Label>("Widgets/Clicks");
        hp = root.Get<Image>("Widgets/Bars/Hp");
        spinner = root.Find("Widgets/Spinner")!;
        root.Get<Button>("Widgets/Play").Clicked += () => clicks.Text = (++clickCount).ToString();

        var names = new List<string>();
        var locales = root.Find("Locales")!;
        float y = 12;
        foreach (var code in Language.locales)
        {
            var table = CSVReaderD.Read(Language.TableName(code));
            var name = table.GetValueOrDefault("language_name", code);
            names.Add(name);
            var line = locales.CreateChild(code, new Vector2(16, y), new Vector2(624, 36));
            line.Pivot = Vector2.Zero;
            var label = line.AddComponent(new Label
            {
                Text = $"<color=#FFBF3DFF>{code}</color>  {name}: {table.GetValueOrDefault("language_sample", "")}",
                FontSize = 19,
                Wrap = false,
                Locale = code,
            });
            SampleLabels.Add(label);
            y += 38.5f;
        }

        var dd = root.Get<Dropdown>("Widgets/Language");
        dd.SetOptions(names);
        dd.SetWithoutNotify(Array.IndexOf(Language.locales, Language.locale));

        var log = root.Get<ScrollView>("Widgets/Log");
        for (int i = 0; i < 20; i++)
        {
            var row = log.Content.CreateChild("Row" + i, new Vector2(10, i * 30), new Vector2(508, 30));
            row.Pivot = Vector2.Zero;
            int grade = i % GameData.WEAPON_COLOR.Length;
            row.AddComponent(new Label
            {
                Text = $"{i + 1}. <color={GameData.WEAPON_COLOR[grade]}>{GameData.WEAPON_PREFIX[grade]}</color> {GameData.WEAPON_NAME[i % GameData.WEAPON_NAME.Length]}  <color={GameData.VALUE_COLOR}>{Util.ConvertIntToCommaString((i + 1) * 12345)}</color>",
                FontSize = 18,
                Wrap = false,
            });
        }
    }

    protected override void Update()
    {
        // Moving parts show at a glance that the frame loop runs.
        float t = (float)Time.Time;
        hp.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        spinner.Rotation = t * 90f;
    }
}
