using Waystone.Client.Core;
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

    /// <summary>The live view, or null before it has loaded.</summary>
    public static UILoading? Instance => S.Instance is { } live && IsAlive(live) ? live : null;

    /// <summary>The handle of the loader that fetches the view; set by the first <see cref="SetProgress"/>.</summary>
    public static object? assetLoad => S.AssetLoad;

    /// <summary>True once the first <see cref="SetProgress"/> asked for the view.</summary>
    public static bool LoadRequested => S.LoadRequested;

    public static string title => S.Title;

    public static string content => S.Content;

    public static bool myActive => S.MyActive;

    /// <summary>How the view's template is fetched: the asset-bundle loader; nothing loads until it is set.</summary>
    internal static ViewLoader Loader
    {
        get => S.Loader ?? s_noLoader;
        set => S.Loader = value;
    }

    private static Shared S => ClientServices.Current.Loading;

    /// <summary>Stores the texts and shows them on the view; the first call starts loading the view.</summary>
    [ScriptMember]
    public static void SetProgress(string titleStr, string contentStr)
    {
        var shared = S;
        shared.Title = titleStr ?? string.Empty;
        shared.Content = contentStr ?? string.Empty;
        if (!shared.LoadRequested)
        {
            shared.LoadRequested = true;
            shared.AssetLoad = Loader(BundleName, TemplateName, LoadFinish);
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
        S.MyActive = active;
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
        var view = root.GetComponentInChildren<UILoading>(includeInactive: true);
        S.Instance = view;
        if (view is null)
        {
            Log.Error($"UILoading: the template '{TemplateName}' has no UILoading");
        }
    }

    protected override void Start() => ShowTexts();

    protected override void OnDestroy()
    {
        var shared = ClientServices.Of(Context).Loading;
        if (ReferenceEquals(shared.Instance, this))
        {
            shared.Instance = null;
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

    /// <summary>The view and texts of one client (<see cref="ClientServices"/>).</summary>
    internal sealed class Shared
    {
        public UILoading? Instance;
        public object? AssetLoad;
        public bool LoadRequested;
        public string Title = string.Empty;
        public string Content = string.Empty;
        public bool MyActive;
        public ViewLoader? Loader;
    }
}
