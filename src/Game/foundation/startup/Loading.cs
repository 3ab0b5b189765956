using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The loading scene: loads the text tables, waits a second, loads the next scene in the background and,
/// once it is nearly ready, lets a tap or click switch to it.
/// </summary>
public sealed class Loading : Behaviour
{
    /// <summary>The load's progress from which a tap or click switches to the loaded scene.</summary>
    public const float ReadyProgress = 0.85f;

    public SceneLoadOperation? async;
    public bool nacitani;
    public Slider? loadingSlider;
    public int Level = 1;
    public GameObject? Title;

    protected override void Awake()
    {
        _ = LocalizationManager.Instance;
        LocalizationManager.Instance.LoadSystemLanguage();
    }

    protected override void Start() => StartRoutine(LoadLevel());

    private IEnumerator LoadLevel()
    {
        yield return Wait.Seconds(1f);
        nacitani = true;
        async = World.Scenes.LoadSceneAsync(Level);
        async.AllowSceneActivation = false;
        // The load tears this scene down, so this routine normally never resumes.
        yield return Wait.For(async);
        Log.Info("Loading complete");
    }

    protected override void Update()
    {
        if (async is not null && async.Progress >= ReadyProgress)
        {
            if (TappedThisFrame()) async.AllowSceneActivation = true;
            if (loadingSlider.Alive() && loadingSlider!.GameObject.ActiveSelf) loadingSlider.GameObject.SetActive(false);
            if (Title.Alive() && !Title!.ActiveSelf) Title.SetActive(true);
        }
        if (nacitani && async is not null && loadingSlider.Alive()) loadingSlider!.Value = async.Progress;
    }

    private static bool TappedThisFrame()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        foreach (var touch in Input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }
}
