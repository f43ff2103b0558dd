using Zento.Scene;
using Zento.UI;

namespace Tavrinox.Measurement;

// The diary operations of the controller. The diary is present but not reachable: nothing enters, stores or loads
// events, so these keep their shape without effect; only viewing and closing the table do something.
public sealed partial class UdpConnection
{
    /// <summary>The panel that holds the diary table.</summary>
    public SceneObject? PanelDiary { get; set; }

    public void Press_BTN_diary() => DiaryView();

    public void DiaryView() => PanelDiary?.SetActive(true);

    public void DiaryViewClose() => PanelDiary?.SetActive(false);

    public void Load_Diary_Today() { }

    public void DiaryEnter(uint urinatedVolume, bool disableVolumeEntry, bool disableDeedChoice) { }

    public void DiaryEnterUrgency(bool urgency) { }

    public void DiaryEnterLeak(bool leak) { }

    public int PutVolumeIntoDiaryArray() => 0;

    public void ClearDiary() { }

    public void MakeDiary(int num) { }

    public void DiaryEnterOK() { }

    public void DiaryEnterCancel() { }

    public void HandleInputDiarySWCall() { }

    public void HandleInputDiary(int val) { }

    public void Select_Diary_Day_For_PDF() { }

    public void SubmitVolume(InputField input) { }
}
