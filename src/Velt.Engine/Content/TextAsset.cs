namespace Velt.Engine;

/// <summary>A text data asset, such as a list of names one per line.</summary>
public sealed class TextAsset : DataAsset
{
    public string Text = string.Empty;
}
