using Waystone.Engine.Assets;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

public sealed partial class MeshObject
{
    /// <summary>The loader of one material slot.</summary>
    public sealed class MaterialLoadHandle
    {
        public AssetObjectCallBackD? matAssetCallBack;

        public Action<MaterialLoadHandle>? onLoadCallBack;

        public int matIndex;

        /// <summary>The loaded material, or none.</summary>
        public Material? mat;

        /// <summary>Loads the material named by the file name of <paramref name="path"/> (no extension) from that bundle into slot <paramref name="index"/>.</summary>
        public void Init(string path, int index, Action<MaterialLoadHandle> callback)
        {
            ArgumentNullException.ThrowIfNull(path);
            matIndex = index;
            onLoadCallBack = callback;
            var loader = new AssetObjectCallBackD();
            matAssetCallBack = loader;
            loader.Init<EngineObject>(path, Path.GetFileNameWithoutExtension(path), asset =>
            {
                if (!ReferenceEquals(matAssetCallBack, loader))
                {
                    return;
                }

                mat = asset as Material;
                onLoadCallBack?.Invoke(this);
            });
        }

        /// <summary>Lets go of the loader and forgets the callback and the material.</summary>
        public void Clear()
        {
            matAssetCallBack?.PutPool();
            matAssetCallBack = null;
            onLoadCallBack = null;
            mat = null;
        }
    }
}
