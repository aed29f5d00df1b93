namespace Lastcard.Platform.Resources;

/// <summary>Kinds of packaged resources, each with its file extension.</summary>
public enum ResourceKind
{
    /// <summary>A picture (.png).</summary>
    Picture,
    /// <summary>A sound (.wav).</summary>
    Sound,
    /// <summary>A text (.txt).</summary>
    Text,
    /// <summary>A font (.ttf).</summary>
    Font,
}
