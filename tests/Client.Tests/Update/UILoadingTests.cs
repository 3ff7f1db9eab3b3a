using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Update;

public sealed class UILoadingTests : IDisposable
{
    private const string ViewJson = """
        {
          "format": "waystone.template", "version": 1, "name": "progress_g",
          "root": { "id": 1, "name": "progress_g", "transform": { "kind": "rect" },
            "components": [ { "type": "Canvas" }, { "type": "UILoading", "fields": { "txt_des": { "ref": 2 }, "txt_progress": { "ref": 3 } } } ],
            "children": [
              { "id": 2, "name": "des", "transform": { "kind": "rect" }, "components": [ { "type": "SdfText" } ] },
              { "id": 3, "name": "progress", "transform": { "kind": "rect" }, "components": [ { "type": "SdfText" } ] } ] }
        }
        """;

    private readonly TestEnvironment _env = new();
    private readonly List<(string Bundle, string Template, Action<Template?> Finish)> _loads = [];

    public UILoadingTests()
    {
        _env.Context.ComponentTypes.Register<UILoading>();
        UILoading.Loader = (bundle, template, finish) =>
        {
            _loads.Add((bundle, template, finish));
            return _loads.Count;
        };
    }

    public void Dispose()
    {
        _env.Dispose();
    }

    [Fact]
    public void SetProgress_BeforeTheViewLoads_KeepsTheTexts_WhichTheViewShowsWhenItStarts()
    {
        UILoading.SetProgress("加载中", null!);
        UILoading.SetProgress("进入世界", "50%");

        var (bundle, template, finish) = Assert.Single(_loads);
        Assert.Equal(("prefab/ui/login/progress_g", "progress_g"), (bundle, template));
        Assert.Equal(1, UILoading.assetLoad);
        Assert.Null(UILoading.Instance);

        finish(Template.Parse(_env.Context, ViewJson));
        _env.Step();

        var view = UILoading.Instance!;
        Assert.Equal("进入世界", view.txt_des!.Text);
        Assert.Equal("50%", view.txt_progress!.Text);

        UILoading.SetActive(false);
        Assert.False(view.SceneObject.ActiveSelf);
        UILoading.SetProgress("完成", null!);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(("完成", ""), (view.txt_des.Text, view.txt_progress.Text));
        Assert.False(UILoading.myActive);
    }

    [Fact]
    public void LoadFinish_WithoutATemplate_LeavesNoView()
    {
        UILoading.SetProgress("a", "b");
        _loads[0].Finish(null);

        Assert.Null(UILoading.Instance);
        Assert.Equal(("a", "b"), (UILoading.title, UILoading.content));
    }
}
