using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;
using Vastrel.Game.Hero;

namespace Vastrel.Game.Flow;

/// <summary>
/// Shown between scenes: loads the next scene in the background, shows progress and one of the old
/// man's hints, and lets the new scene in once it has loaded and at least a second has passed.
/// </summary>
public sealed class LoadingScene : Component
{
    public Slider slider = null!;
    public Label loadingText = null!, infoText = null!;
    public bool isDone;
    public float fTime;
    SceneLoadOperation? pending;

    protected override void Start()
    {
        slider = Node.Get<Slider>("Slider");
        loadingText = Node.Get<Label>("LoadingText");
        infoText = Node.Get<Label>("Hint");
        slider.Interactable = false;
        loadingText.Text = Language.GetData("loading");
        infoText.Text = NpcSpeech.GetHelpSpeech();
        var next = MyHero.myHero?.nextScene;
        StartCoroutine(StartLoad(string.IsNullOrEmpty(next) ? SceneNames.Main : next));
    }

    protected override void Update()
    {
        fTime += Time.DeltaTime;
        if (!isDone) slider.SetWithoutNotify(Math.Min(fTime, 1f));
        if (fTime >= 1f && pending is not null) pending.AllowSceneActivation = true;
    }

    public IEnumerator StartLoad(string sceneName)
    {
        yield return null;
        pending = Host.Scenes.LoadSceneAsync(sceneName);
        pending.AllowSceneActivation = fTime >= 1f;
        yield return new WaitForSeconds(GameData.LOADING_DELAY);
        if (isDone) yield break;
        isDone = true;
        while (pending.Progress < 0.99f)
        {
            slider.SetWithoutNotify(pending.Progress);
            yield return null;
        }
    }
}
