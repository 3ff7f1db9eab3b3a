using Waystone.Client.Assets;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// Streaming: scenery meshes made from the idle stack as they come into the player's box and given back as they leave.
public sealed partial class SceneInfo
{
    /// <summary>The name of the scene object all scenery is placed under.</summary>
    public const string SceneRootName = "SceneRoot";

    /// <summary>
    /// The streaming step, every frame for the current scene: each change the visibility thread reported for this
    /// opening of the scene makes a mesh object for a mesh that came into view, or gives back the one of a mesh that
    /// left. Nothing happens until the mesh list has loaded (the reports wait).
    /// </summary>
    [ScriptMember]
    public void OnTick()
    {
        if (sceneMesh is null || !isOpen)
        {
            return;
        }

        while (SceneBoundsCheaker.TryTake(VisibilityGeneration, out var index, out var visible))
        {
            var assigned = _meshObjectsDic.TryGetValue(index, out var shown);
            if (visible && !assigned)
            {
                Show(index);
            }
            else if (!visible && assigned)
            {
                _meshObjectsDic.Remove(index);
                ReturnMeshObject(shown!);
            }
        }
    }

    /// <summary>Makes a new scene root with the idle mesh objects under it (the old root goes); the bundle manager calls it when it starts.</summary>
    [ScriptMember]
    public static void InitMeshObject()
    {
        var stack = MeshObjectStack.Instance;
        if (SceneRoot is { } old)
        {
            stack.Clear();
            EngineObject.Destroy(old);
        }

        var root = new SceneObject(EngineContext.Current, SceneRootName);
        SceneRoot = root;
        stack.Fill(root.Transform);
    }

    /// <summary>Forgets the shared probe objects and the idle mesh objects.</summary>
    [ScriptMember]
    public static void ClearMeshObject()
    {
        ProbeObj = null;
        LightprobeGroupObj = null;
        MeshObjectStack.Instance.Clear();
    }

    private void Show(int index)
    {
        var m = meshs[index];
        if (m is null || sceneMesh!.MeshAt(m.meshIndex) is not { Length: > 0 } meshPath)
        {
            // A record that names no mesh of the list streams nothing for this index.
            return;
        }

        var meshObject = MeshObjectStack.Instance.Take();
        _meshObjectsDic[index] = meshObject;
        var renderer = meshObject.meshRenderer!;
        renderer.LightmapIndex = m.lightmapIndex;
        renderer.LightmapScaleOffset = m.lightmapScaleOffset;
        var obj = meshObject.SceneObject;
        obj.IsStatic = m.isStatic;
        obj.Layer = m.isStatic && (uint)m.layerMask < SceneObject.LayerCount ? m.layerMask : 0;
        meshObject.SetMesh(meshPath);
        meshObject.SetMaterialsByPath(MaterialPaths(m));
        var transform = meshObject.Transform;
        transform.LocalPosition = m.pos;
        transform.LocalRotation = m.q;
        transform.LocalScale = m.s;
        if (lds is not null)
        {
            renderer.Enabled = true;
        }
        else
        {
            renderer.Enabled = false;
            sceneObjectList.Add(renderer);
        }
    }

    private static void ReturnMeshObject(MeshObject meshObject)
    {
        if (EngineObject.IsAlive(meshObject))
        {
            MeshObjectStack.Instance.Return(meshObject);
        }
    }

    // The material paths of a mesh's slots; an index outside the list gives an empty path, which loads nothing.
    private string[] MaterialPaths(LightDataMeshInfo m)
    {
        var indexes = m.materials ?? [];
        var paths = indexes.Length == 0 ? [] : new string[indexes.Length];
        for (var i = 0; i < indexes.Length; i++)
        {
            paths[i] = sceneMesh!.MaterialAt(indexes[i]) ?? string.Empty;
        }

        return paths;
    }
}
