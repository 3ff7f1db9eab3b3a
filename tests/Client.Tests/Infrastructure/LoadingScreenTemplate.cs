using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A bare "progress_g" with every reference the loading screen needs, registered as a built-in resource.</summary>
public static class LoadingScreenTemplate
{
    public const string Json = """
        {
          "format": "waystone.template", "version": 1, "name": "progress_g",
          "root": {
            "id": 1, "name": "progress_g", "transform": { "kind": "rect" },
            "components": [
              { "type": "Canvas" }, { "type": "GraphicRaycaster" },
              { "type": "UILoadingTemp", "fields": {
                  "wnd": { "ref": 10 }, "txt_des": { "ref": 11 }, "txt_progress": { "ref": 12 }, "txt_version": { "ref": 13 },
                  "slider": { "ref": 14 }, "slider_fill": { "ref": 15 }, "btn_big": { "ref": 16 },
                  "tip": { "ref": 20 }, "tip_content": { "ref": 21 }, "btn_confirm": { "ref": 22 }, "btn_close": { "ref": 23 } } }
            ],
            "children": [
              { "id": 10, "name": "wnd", "transform": { "kind": "rect" }, "children": [
                { "id": 11, "name": "txt_des", "transform": { "kind": "rect" }, "components": [ { "type": "Text" } ] },
                { "id": 12, "name": "txt_progress", "transform": { "kind": "rect" }, "components": [ { "type": "Text" } ] },
                { "id": 13, "name": "txt_version", "transform": { "kind": "rect" }, "components": [ { "type": "Text" } ] },
                { "id": 14, "name": "slider", "transform": { "kind": "rect" }, "children": [
                  { "id": 15, "name": "slider_fill", "transform": { "kind": "rect" }, "components": [ { "type": "Image", "fields": { "type": "Filled", "fillMethod": "Horizontal" } } ] } ] },
                { "id": 16, "name": "btn_big", "transform": { "kind": "rect" }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] },
              { "id": 20, "name": "tip", "active": false, "transform": { "kind": "rect" }, "children": [
                { "id": 21, "name": "tip_content", "transform": { "kind": "rect" }, "components": [ { "type": "Text" } ] },
                { "id": 22, "name": "btn_confirm", "transform": { "kind": "rect" }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "id": 23, "name": "btn_close", "transform": { "kind": "rect" }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] }
            ]
          }
        }
        """;

    public static void Register(EngineContext context)
    {
        context.ComponentTypes.Register<UILoadingTemp>();
        context.Resources.Register(UILoadingTemp.TemplateName, c => Template.Parse(c, Json, UILoadingTemp.TemplateName));
    }
}
