using System.Numerics;
using Zento.Events;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.Text;
using Zento.UI;
using static Tavrinox.App.I18n.Translations;

namespace Tavrinox.Desktop.Dialogs;

/// <summary>
/// The app's own file dialog, drawn over the screen on a dimmed card: the folder's sub-folders and its files of the
/// chosen extensions, a path field to go anywhere, Up for the parent folder, and for saving a name field. Mouse and
/// keyboard both work: arrows, Page Up/Down and the wheel move through the list, Enter opens a folder or takes the
/// file, Backspace goes up, Escape cancels.
/// </summary>
public sealed class FileDialog : Behaviour, ICanvasLayout
{
    public const int VisibleRows = 10;

    /// <summary>Layout of the card and its controls, in canvas units.</summary>
    public static class Layout
    {
        public static readonly Rect Card = new(40, 140, 1000, 1640);
        public static readonly Rect Title = new(30, 20, 940, 80);
        public static readonly Rect Path = new(30, 110, 790, 90);
        public static readonly Rect Up = new(840, 110, 130, 90);
        public const float ListTop = 220f;
        public const float RowHeight = 100f;
        public const float RowGap = 10f;
        public static readonly Rect Name = new(30, 1330, 940, 90);
        public static readonly Rect Message = new(30, 1430, 940, 60);
        public static readonly Rect Cancel = new(30, 1520, 450, 90);
        public static readonly Rect Confirm = new(520, 1520, 450, 90);

        /// <summary>The card in the middle of a canvas of this size: <see cref="Card"/> on the reference canvas.</summary>
        public static Rect CardOn(Vector2 canvas) => Card with { X = (canvas.X - Card.Width) / 2f, Y = (canvas.Y - Card.Height) / 2f };

        public static Rect Row(int i) => new(30, ListTop + i * (RowHeight + RowGap), 940, RowHeight);
    }

    private readonly List<Entry> _entries = [];
    private readonly List<Button> _rows = [];
    private SceneObject? _root;
    private Widget? _card;
    private Text? _title;
    private InputField? _path;
    private InputField? _name;
    private Text? _message;
    private Button? _confirm;
    private string[] _extensions = [];
    private bool _saving;
    private string? _replacing;
    private Action<string?>? _done;
    private int _first;
    private int _selected = -1;
    private InputField? _typingIn;
    private int _lastPressed = -1;

    private readonly record struct Entry(string Name, string FullPath, bool IsFolder);

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsOpen => _root?.activeSelf ?? false;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The names listed, folders first with a trailing slash, in order.</summary>
    public IReadOnlyList<string> Listed => [.. _entries.Select(e => e.IsFolder ? e.Name + "/" : e.Name)];

    public int Selected => _selected;

    public InputField? NameField => _name;

    public InputField? PathField => _path;

    public Button? ConfirmButton => _confirm;

    public Text? MessageText => _message;

    /// <summary>The list's row buttons, top to bottom.</summary>
    public IReadOnlyList<Button> Rows => _rows;

    /// <summary>Puts the hidden dialog into the scene, on top of everything made before it.</summary>
    public static FileDialog Create(Scene scene) => scene.CreateObject("FileDialog").AddComponent<FileDialog>();

    protected override void Awake()
    {
        var dim = Controls.Image(scene, sceneObject, "FileDialogDim", new Rect(0, 0, Canvas.Width, Canvas.Height), Theme.Dim);
        // A wide window is dimmed to its edges, with the card in its middle.
        dim.fill = Insets.All(0);
        _root = sceneObject;
        var card = Controls.Panel(scene, dim.sceneObject, "FileDialogCard", Layout.Card, Theme.Card);
        _card = card;
        var c = card.sceneObject;
        _title = Controls.Text(scene, c, "Title", Layout.Title, "", Theme.HeadingSize, TextAnchor.MiddleLeft, FontStyle.Bold, Theme.Primary);
        _path = Controls.InputField(scene, c, "FolderPath", Layout.Path);
        _path.fontSize = Theme.SmallSize;
        _path.onEndEdit.AddListener(typed =>
        {
            if (typed.Trim() != Folder)
                GoTo(typed.Trim());
        });
        Controls.Button(scene, c, "ButtonUp", Layout.Up, "..", ButtonKind.Secondary).onClick.AddListener(GoUp);
        for (var i = 0; i < VisibleRows; i++)
        {
            var row = Controls.Button(scene, c, "Row" + i, Layout.Row(i), "", ButtonKind.Secondary, Theme.SmallSize);
            row.cornerRadius = Theme.FieldRadius;
            if (row.Caption is { } caption)
            {
                caption.alignment = TextAnchor.MiddleLeft;
                caption.fontStyle = FontStyle.Regular;
            }
            var index = i;
            row.onClick.AddListener(() => Pressed(_first + index));
            _rows.Add(row);
        }
        _name = Controls.InputField(scene, c, "FileName", Layout.Name);
        _message = Controls.Text(scene, c, "Message", Layout.Message, "", Theme.SmallSize, TextAnchor.MiddleLeft, FontStyle.Regular, Theme.Error);
        Controls.Button(scene, c, "ButtonCancel", Layout.Cancel, T("Cancel"), ButtonKind.Secondary).onClick.AddListener(Cancel);
        _confirm = Controls.Button(scene, c, "ButtonConfirm", Layout.Confirm, "");
        _confirm.onClick.AddListener(Confirm);
        sceneObject.SetActive(false);
    }

    public void LayOut(Vector2 canvas)
    {
        if (_card is not null)
            _card.rect = Layout.CardOn(canvas);
    }

    /// <summary>Opens the dialog for choosing an existing file; <paramref name="done"/> gets its path, or null on cancel.</summary>
    public void OpenForLoad(string folder, string title, string button, IReadOnlyList<string> extensions, Action<string?> done) =>
        Open(folder, title, button, extensions, saving: false, "", done);

    /// <summary>Opens the dialog for naming a new file; <paramref name="done"/> gets its path, or null on cancel.</summary>
    public void OpenForSave(string folder, string title, string button, string suggestedName, IReadOnlyList<string> extensions,
        Action<string?> done) =>
        Open(folder, title, button, extensions, saving: true, suggestedName, done);

    private void Open(string folder, string title, string button, IReadOnlyList<string> extensions, bool saving, string name,
        Action<string?> done)
    {
        // A dialog still open is answered as cancelled: the newer request replaces it, as the app's other dialogs do.
        Finish(null);
        _done = done;
        _saving = saving;
        _extensions = [.. extensions];
        _title!.text = title;
        _confirm!.Caption!.text = button;
        _name!.sceneObject.SetActive(saving);
        _name.text = name;
        _replacing = null;
        _typingIn = null;
        sceneObject.SetActive(true);
        GoTo(Directory.Exists(folder) ? folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        if (saving)
            _name.ActivateInputField();
    }

    public void GoTo(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Say(T("ErrorOpening") + ": " + folder);
            _path!.SetTextWithoutNotify(Folder);
            return;
        }
        Folder = System.IO.Path.GetFullPath(folder);
        _path!.SetTextWithoutNotify(Folder);
        _entries.Clear();
        try
        {
            var info = new DirectoryInfo(Folder);
            _entries.AddRange(info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase)
                .Select(d => new Entry(d.Name, d.FullName, true)));
            _entries.AddRange(info.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && Matches(f.Name))
                .OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Select(f => new Entry(f.Name, f.FullName, false)));
            Say("");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(e.Message);
        }
        _first = 0;
        _selected = _entries.Count > 0 ? 0 : -1;
        _lastPressed = -1;
        _replacing = null;
        Refresh();
    }

    public void GoUp()
    {
        if (Directory.GetParent(Folder) is { } parent)
            GoTo(parent.FullName);
    }

    public void Cancel() => Finish(null);

    /// <summary>Takes the selected file (or, saving, the typed name); a selected folder is opened instead.</summary>
    public void Confirm()
    {
        if (_saving)
        {
            ConfirmSave();
            return;
        }
        if (_selected < 0 || _selected >= _entries.Count)
            return;
        var entry = _entries[_selected];
        if (entry.IsFolder)
            GoTo(entry.FullPath);
        else
            Finish(entry.FullPath);
    }

    private void ConfirmSave()
    {
        var name = _name!.text.Trim();
        if (name.Length == 0 || name != System.IO.Path.GetFileName(name) || name.StartsWith('.'))
        {
            Say(T("Error") + ": " + name);
            return;
        }
        if (_extensions.Length > 0 && !Matches(name))
            name += _extensions[0];
        var target = System.IO.Path.Combine(Folder, name);
        // An existing file is only replaced when Save is pressed a second time for it.
        if (File.Exists(target) && _replacing != target)
        {
            _replacing = target;
            Say(T("FileAlreadySaved") + ": " + name + " — " + T("Save") + "?");
            return;
        }
        Finish(target);
    }

    private void Pressed(int index)
    {
        if (index < 0 || index >= _entries.Count)
            return;
        var entry = _entries[index];
        if (entry.IsFolder)
        {
            GoTo(entry.FullPath);
            return;
        }
        if (_saving)
        {
            _name!.text = entry.Name;
            _selected = index;
            Refresh();
            return;
        }
        // A second press on the same file takes it, like a double click.
        if (_lastPressed == index)
        {
            Finish(entry.FullPath);
            return;
        }
        _lastPressed = index;
        _selected = index;
        Refresh();
    }

    protected override void Update()
    {
        // The field that had the keyboard before this frame's keys: Enter in it ended the typing, and only in the name
        // field does it also mean "save".
        var typedIn = _typingIn;
        _typingIn = scene.Ui.Focused as InputField;
        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        if (Input.wheelDelta is var wheel and not 0f)
            Scroll(-(int)MathF.Round(wheel * 3));
        if (typedIn is not null || _typingIn is not null)
        {
            if (typedIn == _name && Input.GetKeyDown(Key.Enter))
                ConfirmSave();
            return;
        }
        if (Input.GetKeyDown(Key.Down))
            Select(_selected + 1);
        if (Input.GetKeyDown(Key.Up))
            Select(_selected - 1);
        if (Input.GetKeyDown(Key.PageDown))
            Select(_selected + VisibleRows);
        if (Input.GetKeyDown(Key.PageUp))
            Select(_selected - VisibleRows);
        if (Input.GetKeyDown(Key.Home))
            Select(0);
        if (Input.GetKeyDown(Key.End))
            Select(_entries.Count - 1);
        if (Input.GetKeyDown(Key.Backspace))
            GoUp();
        if (Input.GetKeyDown(Key.Enter))
            Confirm();
    }

    private void Select(int index)
    {
        if (_entries.Count == 0)
            return;
        _selected = Math.Clamp(index, 0, _entries.Count - 1);
        if (_selected < _first)
            _first = _selected;
        else if (_selected >= _first + VisibleRows)
            _first = _selected - VisibleRows + 1;
        if (_saving && !_entries[_selected].IsFolder)
            _name!.text = _entries[_selected].Name;
        Refresh();
    }

    private void Scroll(int rows)
    {
        _first = Math.Clamp(_first + rows, 0, Math.Max(0, _entries.Count - VisibleRows));
        Refresh();
    }

    private void Refresh()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var at = _first + i;
            var row = _rows[i];
            row.sceneObject.SetActive(at < _entries.Count);
            if (at >= _entries.Count)
                continue;
            var entry = _entries[at];
            row.Caption!.text = entry.IsFolder ? entry.Name + "/" : entry.Name;
            row.kind = at == _selected ? ButtonKind.Primary : ButtonKind.Secondary;
        }
        if (!_saving)
            _confirm!.interactable = _selected >= 0;
    }

    private bool Matches(string fileName) =>
        _extensions.Length == 0 || _extensions.Any(x => fileName.EndsWith(x, StringComparison.OrdinalIgnoreCase));

    private void Say(string text) => _message!.text = text;

    private void Finish(string? path)
    {
        var done = _done;
        _done = null;
        sceneObject.SetActive(false);
        done?.Invoke(path);
    }
}
