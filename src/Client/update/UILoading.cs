using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Update;

/// <summary>
/// The script-driven loading view that comes with the downloaded resources (template <see cref="TemplateName"/> of
/// the bundle <see cref="BundleName"/>). Texts given before the view has loaded are kept and shown when it starts.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UILoading")]
public sealed class UILoading : Behaviour
{
    public const string BundleName = "prefab/ui/login/progress_g";
    public const string TemplateName = "progress_g";

    /// <summary>Loads a template of a bundle and calls back with it (null when it is not there); returns the loader's handle.</summary>
    public delegate object? ViewLoader(string bundleName, string templateName, Action<Template?> loadFinish);

    private static readonly ViewLoader s_noLoader = static (_, _, _) => null;

    public SdfText? txt_des;

    public SdfText? txt_progress;

    private static UILoading? s_instance;

    /// <summary>The live view, or null before it has loaded.</summary>
    public static UILoading? Instance => IsAlive(s_instance) ? s_instance : null;

    /// <summary>The handle of the loader that fetches the view; set by the first <see cref="SetProgress"/>.</summary>
    public static object? assetLoad { get; private set; }

    /// <summary>True once the first <see cref="SetProgress"/> asked for the view.</summary>
    public static bool LoadRequested { get; private set; }

    public static string title { get; private set; } = string.Empty;

    public static string content { get; private set; } = string.Empty;

    public static bool myActive { get; private set; }

    /// <summary>How the view's template is fetched: the asset-bundle loader; nothing loads until it is set.</summary>
    internal static ViewLoader Loader
    {
        get;
        set => field = value ?? s_noLoader;
    } = s_noLoader;

    /// <summary>Stores the texts and shows them on the view; the first call starts loading the view.</summary>
    [ScriptMember]
    public static void SetProgress(string titleStr, string contentStr)
    {
        title = titleStr ?? string.Empty;
        content = contentStr ?? string.Empty;
        if (!LoadRequested)
        {
            LoadRequested = true;
            assetLoad = Loader(BundleName, TemplateName, LoadFinish);
        }

        if (Instance is { } view)
        {
            view.SceneObject.SetActive(true);
            view.ShowTexts();
        }
    }

    [ScriptMember]
    public static void SetActive(bool active)
    {
        myActive = active;
        Instance?.SceneObject.SetActive(active);
    }

    /// <summary>The loader's completion: instantiates the view, which shows the stored texts when it starts.</summary>
    public static void LoadFinish(Template? template)
    {
        if (template is null)
        {
            Log.Warning($"UILoading: the view '{TemplateName}' of '{BundleName}' did not load");
            return;
        }

        var root = template.Instantiate();
        s_instance = root.GetComponentInChildren<UILoading>(includeInactive: true);
        if (s_instance is null)
        {
            Log.Error($"UILoading: the template '{TemplateName}' has no UILoading");
        }
    }

    /// <summary>Forgets the view and the texts, as in a new process. Tests only.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        assetLoad = null;
        LoadRequested = false;
        title = string.Empty;
        content = string.Empty;
        myActive = false;
        Loader = s_noLoader;
    }

    protected override void Start() => ShowTexts();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private void ShowTexts()
    {
        if (txt_des is not null)
        {
            txt_des.Text = title;
        }

        if (txt_progress is not null)
        {
            txt_progress.Text = content;
        }
    }
}
