namespace Kickabout;

// The settings screen's side of the controller: opening it from the title or the pause screen, what
// its buttons change, and the controls list it shows.
public partial class Kickabout
{
    /// <summary>The settings screen is over the title or the pause screen.</summary>
    public bool settingsOpen;
    /// <summary>The controls row waiting for its new key or button; -1 for none.</summary>
    public int bindListening = -1;
    int fullscreenSeen;

    public void OpenSettings()
    {
        if (settingsOpen) return;
        settingsOpen = true;
        bindListening = -1;
        ui?.focus.Reset();
        Log.Info(paused ? "SETTINGS open over pause" : "SETTINGS open over " + screen);
    }

    public void CloseSettings()
    {
        if (!settingsOpen) return;
        settingsOpen = false;
        bindListening = -1;
        ui?.focus.Reset();
        Log.Info("SETTINGS closed");
    }

    /// <summary>The settings screen's GUI pass; Escape (the menus' back) closes it unless a row waits for a key.</summary>
    void SettingsGui()
    {
        if (ui == null) return;
        var act = ui.Settings(Time.unscaledTime, Progress.Sound, Progress.Volume, Platform.Fullscreen, Progress.KeeperCam,
            ShownBindingRows(), bindListening);
        if (act == Screens.Act.None && bindListening < 0 && MenuKeys.Read().back) act = Screens.Act.CloseSettings;
        Handle(act);
    }

    /// <summary>The pause screen, or the settings opened from it.</summary>
    void PauseGui(bool canLeave)
    {
        if (ui == null) return;
        if (settingsOpen) SettingsGui();
        else Handle(ui.Pause(Progress.Sound, canLeave));
    }

    /// <summary>What the settings screen's buttons do; false for an action that is not the settings'.</summary>
    bool HandleSettings(Screens.Act act)
    {
        switch (act)
        {
            case Screens.Act.Settings:
                OpenSettings();
                return true;
            case Screens.Act.CloseSettings:
                CloseSettings();
                return true;
            case Screens.Act.VolumeDown:
                Progress.Volume = Progress.Volume - 1;
                return true;
            case Screens.Act.VolumeUp:
                Progress.Volume = Progress.Volume + 1;
                return true;
            case Screens.Act.Fullscreen:
                Platform.SetFullscreen(!Platform.Fullscreen);
                NoteFullscreen();
                return true;
            case Screens.Act.KeeperCam:
                int view = (Progress.KeeperCam + 1) % 3;
                Progress.KeeperCam = view;
                keeperCamMode = view;
                Log.Info($"DUEL_KEEPER_CAM view {view + 1}");
                return true;
            case Screens.Act.Bind:
                if (ui != null) BindRowPressed(ui.pickedRow);
                return true;
            case Screens.Act.BindReset:
                ResetBindings();
                return true;
        }
        return false;
    }

    /// <summary>At start-up: the window as the player left it.</summary>
    void ApplyStoredFullscreen()
    {
        Platform.SetFullscreen(Progress.Fullscreen);
        fullscreenSeen = Platform.FullscreenChanges;
    }

    /// <summary>Keeps the stored setting with the window when F11 (or anything else) changed it.</summary>
    void NoteFullscreen()
    {
        if (fullscreenSeen == Platform.FullscreenChanges) return;
        fullscreenSeen = Platform.FullscreenChanges;
        Progress.Fullscreen = Platform.Fullscreen;
    }
}
