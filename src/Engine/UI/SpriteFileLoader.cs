using MergeRoll.Engine.Assets;

namespace MergeRoll.Engine.UI;

/// <summary>Lets Resources.Load&lt;Sprite&gt;("UI/Icons/Star") read PNG files under the content folder.
/// Add it once at boot: host.Resources.AddFileLoader(new SpriteFileLoader()).</summary>
public sealed class SpriteFileLoader : IFileLoader
{
    private static readonly string[] Ext = { ".png" };

    public Type ResourceType => typeof(Sprite);
    public IReadOnlyList<string> Extensions => Ext;

    public object? Load(string file, string resourcePath) => Sprite.Load(file);
}
