namespace Tavrinox.Diary;

/// <summary>One row of the diary table: its text, the event kind, the favourite mark, its height and its picture.</summary>
public sealed class ImageData
{
    public string text = "";
    public int NrOfWhatHappenedEnum;
    public bool isFavorite;
    public float scalar;
    public int spriteIndex;
}
