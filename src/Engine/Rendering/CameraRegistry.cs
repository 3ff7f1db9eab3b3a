namespace Waystone.Engine.Rendering;

/// <summary>The enabled cameras of a context, in the order they were enabled.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sorted = new();
    private bool _sortedDirty;

    public int Count => _cameras.Count;

    public IReadOnlyList<Camera> All => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Cameras by ascending depth; equal depths keep their enable order.</summary>
    public IReadOnlyList<Camera> ByDepth()
    {
        // Depth is a plain field that may change any time, so sort every call; the list is tiny.
        if (_sortedDirty || _sorted.Count != _cameras.Count)
        {
            _sorted.Clear();
            _sorted.AddRange(_cameras);
            _sortedDirty = false;
        }

        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].Depth > item.Depth)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = item;
        }

        return _sorted;
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
            _sortedDirty = true;
        }
    }

    internal void Remove(Camera camera)
    {
        if (_cameras.Remove(camera))
        {
            _sortedDirty = true;
        }
    }
}
