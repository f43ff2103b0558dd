using System.Globalization;
using Zento.Rendering;
using Zento.Scene;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Diary;

/// <summary>
/// The view of one diary row: a card with the row's number, the event's picture, its text and a favourite button. The
/// card's deep and pale parts are red for a favourite and blue otherwise. The list recycles views, so a view shows
/// whichever row it was last filled with.
/// </summary>
public sealed class ImageCell : Widget
{
    /// <summary>The box the event picture is scaled into, in canvas units.</summary>
    public const float PictureBox = 100f;

    private const float Gap = 8f;
    private const float FavouriteSize = 100f;

    public static readonly Color DeepBlue = Theme.Primary;
    public static readonly Color PaleBlue = Theme.Secondary;
    public static readonly Color DeepRed = Color.FromHex(0xB71C1C);
    public static readonly Color PaleRed = Color.FromHex(0xFDE4E4);

    private float _laidOutWidth = -1f;

    public Text IndexText { get; private set; } = null!;
    public Text DescriptionText { get; private set; } = null!;

    /// <summary>The parts drawn in the deep colour: the stripe at the left and the number's badge.</summary>
    public Image[] DeepImages { get; private set; } = [];

    /// <summary>The parts drawn in the pale colour: the card.</summary>
    public Image[] PaleImages { get; private set; } = [];

    public Image FrameImage { get; private set; } = null!;
    public Picture EventPicture { get; private set; } = null!;
    public Button FavouriteButton { get; private set; } = null!;

    /// <summary>The pictures of the event kinds, in <see cref="EnumImages"/> order.</summary>
    public PixelFrame[] EventPictures { get; private set; } = [];

    public ImageData? Data { get; private set; }
    public int SelectedTab { get; set; }
    public int RowIndex { get; private set; } = -1;

    /// <summary>Builds a view, empty, under <paramref name="parent"/>: the row template.</summary>
    public static ImageCell Build(Scene scene, SceneObject parent, PixelFrame[] pictures)
    {
        var o = parent.CreateChild("ImageCell");
        var cell = o.AddComponent<ImageCell>();
        cell.EventPictures = pictures;
        cell.FrameImage = Part(Controls.Image(scene, o, "Frame", default, Theme.Border, Theme.FieldRadius + 3f), Insets.Symmetric(0, Gap));
        var card = Part(Controls.Image(scene, o, "Card", default, PaleBlue, Theme.FieldRadius), new Insets(3f, Gap + 3f, 3f, Gap + 3f));
        var stripe = Part(Controls.Image(scene, o, "Stripe", default, DeepBlue, 0f), new Insets(3f, Gap + 3f, 0f, Gap + 3f));
        var badge = Part(Controls.Image(scene, o, "Badge", new Rect(30, 0, 72, 72), DeepBlue), null);
        badge.shape = ImageShape.Circle;
        cell.IndexText = Controls.Text(scene, o, "Index", new Rect(30, 0, 72, 72), "", Theme.SmallSize - 4, TextAnchor.MiddleCenter,
            FontStyle.Bold, Theme.TextOnPrimary);
        var backdrop = Part(Controls.Image(scene, o, "PictureBackdrop", new Rect(120, 0, 120, 120), Theme.Card), null);
        backdrop.shape = ImageShape.Circle;
        cell.EventPicture = o.CreateChild("EventPicture").AddComponent<Picture>();
        cell.DescriptionText = Controls.Text(scene, o, "Description", default, "", Theme.SmallSize, TextAnchor.MiddleLeft);
        cell.DescriptionText.fill = new Insets(270f, Gap + 14f, FavouriteSize + 40f, Gap + 14f);
        cell.FavouriteButton = Controls.Button(scene, o, "Favourite", new Rect(0, 0, FavouriteSize, FavouriteSize), "★", ButtonKind.Secondary,
            Theme.HeadingSize);
        cell.FavouriteButton.onClick.AddListener(cell.ToggleFavourite);
        cell.DeepImages = [stripe, badge];
        cell.PaleImages = [card];
        return cell;
    }

    // The row's parts are see-through to the pointer, so a press on them reaches the list and can drag it.
    private static Image Part(Image image, Insets? fill)
    {
        image.raycastTarget = false;
        image.fill = fill;
        return image;
    }

    /// <summary>Shows the row: its number and text, its colours, and its event's picture scaled into the picture box.</summary>
    public void UpdateData(ImageData data, int rowIndex)
    {
        Data = data;
        RowIndex = rowIndex;
        IndexText.text = (rowIndex + 1).ToString(CultureInfo.CurrentCulture);
        DescriptionText.text = data.text;
        Recolour();
        var picture = data.spriteIndex >= 0 && data.spriteIndex < EventPictures.Length ? EventPictures[data.spriteIndex] : null;
        EventPicture.sprite = picture;
        EventPicture.rect = PictureRect();
        EventPicture.SetNativeSize();
        EventPicture.scale = picture is null ? 1f : Math.Min(PictureBox / picture.Width, PictureBox / picture.Height);
        LayOut();
    }

    /// <summary>The row left the list's sight: the picture goes and its scale is reset.</summary>
    public void ClearUp()
    {
        EventPicture.sprite = null;
        EventPicture.scale = 1f;
        Data = null;
        RowIndex = -1;
    }

    private void ToggleFavourite()
    {
        if (Data is null)
            return;
        Data.isFavorite = !Data.isFavorite;
        Recolour();
    }

    private void Recolour()
    {
        var favourite = Data?.isFavorite == true;
        foreach (var image in DeepImages)
            image.color = favourite ? DeepRed : DeepBlue;
        foreach (var image in PaleImages)
            image.color = favourite ? PaleRed : PaleBlue;
    }

    private Rect PictureRect() => new(130f, (rect.Height - PictureBox) / 2f, PictureBox, PictureBox);

    // The parts that keep their size are placed from the row's height and width; the list may change either.
    private void LayOut()
    {
        var r = rect;
        _laidOutWidth = r.Width;
        var middle = r.Height / 2f;
        DeepImages[0].fill = new Insets(3f, Gap + 3f, Math.Max(0f, r.Width - 19f), Gap + 3f);
        DeepImages[1].rect = new Rect(30f, middle - 36f, 72f, 72f);
        IndexText.rect = DeepImages[1].rect;
        sceneObject.Find("PictureBackdrop")!.GetComponent<Image>()!.rect = new Rect(120f, middle - 60f, 120f, 120f);
        var centre = PictureRect().Center;
        EventPicture.rect = EventPicture.rect with { X = centre.X - EventPicture.rect.Width / 2f, Y = centre.Y - EventPicture.rect.Height / 2f };
        FavouriteButton.rect = new Rect(r.Width - FavouriteSize - 24f, middle - FavouriteSize / 2f, FavouriteSize, FavouriteSize);
    }

    protected override void Draw(DrawContext context)
    {
        if (rect.Width != _laidOutWidth)
            LayOut();
    }
}
