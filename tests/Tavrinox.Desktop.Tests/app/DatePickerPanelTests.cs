/*
 * Drives the date picker panel on a headless host whose clock stands at 5 March 2026. The
 * constructor opens the panel on 15 June 1960 and records both callbacks in one list, so a test
 * can check which came and in what order. Tests type into the fields or press the step buttons,
 * then leave by OK or Cancel.
 */
using Microsoft.Extensions.Time.Testing;
using Tavrinox.Desktop.App;
using Zento.Events;
using Zento.Hosts;

namespace Tavrinox.Desktop.Tests.App;

public sealed class DatePickerPanelTests
{
    private readonly HeadlessHost _host = new(new FakeTimeProvider(new DateTimeOffset(2026, 3, 5, 9, 0, 0, TimeSpan.Zero)));
    private readonly DatePickerControls _controls;
    private readonly DatePickerPanel _picker;
    private readonly List<string> _calls = [];

    public DatePickerPanelTests()
    {
        _controls = MainScreenBuilder.Build(_host.Scene).PanelDatePicker;
        _picker = _controls.Root.AddComponent(new DatePickerPanel(_controls));
        _picker.Open(new DateTime(1960, 6, 15), d => _calls.Add($"changed {d:yyyy-MM-dd}"), d => _calls.Add($"closed {d:yyyy-MM-dd}"));
        _host.Step();
    }

    /// <summary>
    /// Enters the parts as a user would, selecting the old text so that typing replaces it. Enter
    /// commits each field before the next is touched: day, then month, then year.
    /// </summary>
    private void TypeDate(string day, string month, string year)
    {
        foreach (var (field, text) in new[] { (_controls.Day, day), (_controls.Month, month), (_controls.Year, year) })
        {
            field.ActivateInputField();
            field.SelectAll();
            _host.Type(text);
            _host.PressKey(Key.Enter);
            _host.Step();
        }
    }

    /// <summary>
    /// Day 0 becomes 1 and month 13 becomes 12. "x" and an empty month leave the opening 15 and
    /// June standing, while 1850 rises to 1900.
    /// </summary>
    [Theory]
    [InlineData("31", "2", "2000", "2000-02-29")]
    [InlineData("31", "4", "1975", "1975-04-30")]
    [InlineData("0", "13", "1975", "1975-12-01")]
    [InlineData("5", "3", "2030", "2026-03-05")]
    [InlineData("x", "", "1850", "1900-06-15")]
    public void Typed_dates_are_brought_to_a_real_day_and_never_after_today(string day, string month, string year, string expected)
    {
        TypeDate(day, month, year);
        _controls.ButtonDateOK.Press();

        Assert.Equal([$"changed {expected}", $"closed {expected}"], _calls);
        Assert.False(_controls.Root.activeSelf);
    }

    [Fact]
    public void The_step_buttons_move_day_month_and_year_and_a_day_past_the_month_end_becomes_its_last()
    {
        TypeDate("31", "1", "2001");
        _controls.MonthUp.Press();
        Assert.Equal(("28", "02", "2001"), (_controls.Day.text, _controls.Month.text, _controls.Year.text));
        _controls.DayDown.Press();
        _controls.YearDown.Press();
        Assert.Equal(("27", "02", "2000"), (_controls.Day.text, _controls.Month.text, _controls.Year.text));
    }

    [Fact]
    public void Cancel_hands_back_the_date_it_opened_on()
    {
        // The typed parts are committed with Enter, yet no "changed" call may follow from them.
        TypeDate("1", "1", "1999");
        _controls.ButtonDateCancel.Press();

        Assert.Equal(["closed 1960-06-15"], _calls);
    }
}
