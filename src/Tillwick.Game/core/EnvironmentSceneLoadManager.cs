// Loads the chosen environment scene (sky, fog, season trees) additively into the gameplay scene.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Loads one environment scene on top of those already loaded and shows the progress on the HUD's
/// loading screen. Creation hands Init to the game manager, whose start runs it; with
/// InitFromGameManager off, this component's own start does. Init copies the loading widgets from
/// the UI manager before it calls LoadScene, because the load routine reads them from these fields.
/// </summary>
public class EnvironmentSceneLoadManager : Behaviour
{
    public static EnvironmentSceneLoadManager? _Instance;
    public bool InitFromGameManager = true;
    public string[] sceneName = [];
    public UIManager? m_UIManager;
    public SceneLoadOperation? operation;
    public SceneObject? Loading;
    public Slider? LoadingSlider;
    public Label? LoadingText;

    public static EnvironmentSceneLoadManager? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    /// <summary>Binds the HUD's loading screen and loads the scene chosen by "EnironmentIndex".</summary>
    public void Init()
    {
        m_UIManager = UIManager.Instance;
        if (m_UIManager is not null)
        {
            Loading = m_UIManager.Loading;
            LoadingSlider = m_UIManager.LoadingSlider;
            LoadingText = m_UIManager.LoadingText;
        }
        int index = Preferences.Get("EnironmentIndex");
        // With three names, indices 0 to 2 pass; -1, 3 or an empty name ends here, before the
        // loading screen is touched.
        if (index < 0 || index >= sceneName.Length || string.IsNullOrEmpty(sceneName[index]))
        {
            Log.Warning($"No environment scene for EnironmentIndex {index}", this);
            return;
        }
        LoadScene(sceneName[index]);
    }

    /// <summary>Loads scene <paramref name="str"/> additively and makes it the active scene.</summary>
    public void LoadScene(string str) => StartRoutine(LoadSequence(str));

    private IEnumerator LoadSequence(string str)
    {
        GameTime.TimeScale = 1f;
        Loading?.SetActive(true);
        var op = Scenes.LoadAsync(str, SceneLoadMode.Additive);
        operation = op;
        var progress = new LoadingProgress(LoadingSlider, LoadingText);
        while (!op.IsDone)
        {
            // The display divides by 0.9, so a progress of 0.45 reads 50%.
            progress.Show(op.Progress);
            yield return null;
        }
        // Looked up only after the load is done; when nothing is found, the active scene stays and
        // the loading screen still closes.
        var scene = Scenes.GetByName(str);
        if (scene is not null) Runtime.Current.Scenes.SetActive(scene);
        Loading?.SetActive(false);
    }
}
