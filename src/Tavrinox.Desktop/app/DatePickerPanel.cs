using System.Globalization;
using Tavrinox.Platform;
using Zento.Scene;

namespace Tavrinox.Desktop.App;

/// <summary>
/// The date picker drawn in the app: day, month and year can be typed or stepped with the buttons beside them. OK hands
/// over the chosen date, Cancel the date it opened on. A day past the month's end becomes its last day, and no date after
/// today can be chosen.
/// </summary>
public sealed class DatePickerPanel(DatePickerControls controls) : Behaviour, IDatePicker
{
    private DateTime _initial;
    private Action<DateTime>? _changed;
    private Action<DateTime>? _closed;

    /// <summary>The date the fields show now, brought into range.</summary>
    public DateTime Current => Resolve(Read(controls.Year, _initial.Year), Read(controls.Month, _initial.Month), Read(controls.Day, _initial.Day));

    public void Open(DateTime initial, Action<DateTime> changed, Action<DateTime> closed)
    {
        _initial = initial.Date;
        (_changed, _closed) = (changed, closed);
        Show(_initial);
        controls.Root.SetActive(true);
        controls.Day.ActivateInputField();
        controls.Day.SelectAll();
    }

    protected override void Awake()
    {
        controls.ButtonDateOK.onClick.AddListener(Confirm);
        controls.ButtonDateCancel.onClick.AddListener(Cancel);
        var part = 0;
        foreach (var (field, down, up) in controls.Parts())
        {
            var which = part++;
            down.onClick.AddListener(() => Step(which, -1));
            up.onClick.AddListener(() => Step(which, +1));
            field.onEndEdit.AddListener(_ => Show(Current));
        }
    }

    private void Confirm()
    {
        var picked = Current;
        Close();
        _changed?.Invoke(picked);
        _closed?.Invoke(picked);
    }

    private void Cancel()
    {
        Close();
        _closed?.Invoke(_initial);
    }

    private void Close()
    {
        controls.Root.SetActive(false);
    }

    private void Step(int part, int by)
    {
        var date = Current;
        date = part switch
        {
            0 => date.AddDays(by),
            1 => date.AddMonths(by),
            _ => date.AddYears(by),
        };
        Show(Resolve(date.Year, date.Month, date.Day));
    }

    private void Show(DateTime date)
    {
        controls.Day.SetTextWithoutNotify(date.Day.ToString("00", CultureInfo.InvariantCulture));
        controls.Month.SetTextWithoutNotify(date.Month.ToString("00", CultureInfo.InvariantCulture));
        controls.Year.SetTextWithoutNotify(date.Year.ToString(CultureInfo.InvariantCulture));
    }

    private DateTime Resolve(int year, int month, int day)
    {
        year = Math.Clamp(year, 1900, 9999);
        month = Math.Clamp(month, 1, 12);
        day = Math.Clamp(day, 1, DateTime.DaysInMonth(year, month));
        var date = new DateTime(year, month, day);
        var today = Clock.GetLocalNow().Date;
        return date > today ? today : date;
    }

    private static int Read(Zento.UI.InputField field, int fallback) =>
        int.TryParse(field.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
