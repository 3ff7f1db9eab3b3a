using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

// Assets out of the bundle object.
public sealed partial class AssetBundleObject
{
    /// <summary>Between the path and the name in the warning of a missing asset.</summary>
    public const string MissingAssetSeparator = "   -  ";

    /// <summary>The named asset now; none for an empty name or while the bundle is not loaded.</summary>
    public T? LoadAssetSync<T>(string name)
        where T : EngineObject => string.IsNullOrEmpty(name) ? null : bundleHandle?.LoadAsset<T>(name);

    /// <summary>
    /// Loads the named asset over frames and gives it to <paramref name="action"/> (null when missing, with a warning).
    /// Sprites of an atlas bundle come from the one shared atlas load and are cached by name. Nothing is asked for, and
    /// <paramref name="action"/> not called, while the bundle is not loaded.
    /// </summary>
    public void LoadAssetASync<T>(string name, Action<T?>? action)
        where T : EngineObject
    {
        if (string.IsNullOrEmpty(name) || bundleHandle is not { isDone: true } handle)
        {
            return;
        }

        if (AtlasAb && typeof(T) == typeof(Sprite))
        {
            if (atlasRequest is null)
            {
                atlasRequest = handle.LoadAssetAsync<SpriteAtlas>(handle.GetFristAssetpath());
                if (atlasRequest is null)
                {
                    return;
                }
            }

            atlasRequest.Completed += operation =>
            {
                if (isDeleted)
                {
                    return;
                }

                if (!spriteDic.TryGetValue(name, out var cached))
                {
                    atlas ??= ((AssetBundleRequest)operation).Asset as SpriteAtlas;
                    if (atlas?.GetSprite(name) is { } sprite)
                    {
                        // A copy this object owns: destroying it on delete leaves the atlas to its other users.
                        cached = Sprite.Create(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name);
                        spriteDic[name] = cached;
                    }
                }

                Deliver(name, cached as T, action);
            };
            return;
        }

        var request = handle.LoadAssetAsync<T>(name);
        if (request is not null)
        {
            request.Completed += operation => Deliver(name, ((AssetBundleRequest)operation).Asset as T, action);
        }
    }

    /// <summary>Loads the named asset of <paramref name="type"/> over frames for <paramref name="action"/>; no request while the bundle is not loaded.</summary>
    public void ASyncObject(string name, Type type, Action<EngineObject?>? action)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (bundleHandle is not { isDone: true } handle || string.IsNullOrEmpty(name))
        {
            return;
        }

        var request = handle.LoadAssetAsync(name, type);
        if (request is not null)
        {
            request.Completed += operation => Deliver(name, ((AssetBundleRequest)operation).Asset, action);
        }
    }

    /// <summary>The bundle's first asset name; empty while it is not loaded.</summary>
    public string FirstName() => bundleHandle?.GetFristAssetpath() ?? string.Empty;

    private void Deliver<T>(string name, T? asset, Action<T?>? action)
        where T : class
    {
        if (asset is null)
        {
            Log.Warning(path + MissingAssetSeparator + name);
        }

        if (action is null)
        {
            return;
        }

        try
        {
            action(asset);
        }
        catch (Exception ex)
        {
            Log.Error($"{path_p} {name}: {ex}");
        }
    }
}
