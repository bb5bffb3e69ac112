namespace Tarnby.Sdk;

/// <summary>Assets by address. Each is loaded once, and a failed load is not tried again.</summary>
public static class VelAssets
{
    public static Sprite? LoadSprite(string key) => Assets.Sprite(key) ?? Log.Error<Sprite?>($"加载失败：{key}", null);

    /// <summary>A node that shows the picture at the address.</summary>
    public static Node? LoadObject(string key) => LoadSprite(key) is { } sprite ? new SpriteView(sprite) : null;
}
