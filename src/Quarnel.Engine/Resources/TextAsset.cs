using System.Text;

namespace Quarnel.Engine;

/// <summary>A raw byte resource (a data file), with its text read as UTF-8 on demand.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);

    internal override void DestroyNow() => IsDestroyed = true;
}
