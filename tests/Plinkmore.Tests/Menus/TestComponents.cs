using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>Hears the main object's notifications, as the gameplay controller would.</summary>
public sealed class Listener : Component
{
    public readonly List<string> Pressed = [], Touched = [], Untouched = [];
    public readonly List<string> PressedSelected = [];
    public readonly List<int> SetupModes = [];
    public int Resets, LoadingGames;
    /// <summary>The highlight colour of the pressed button as the handler saw it.</summary>
    public readonly List<Platform.Color> ColourAtPress = [];

    public void ButtonWasPressed(string name)
    {
        Pressed.Add(name);
        PressedSelected.Add(Plinkmore.Menus.SelectedButton);
        var img = Plinkmore.Menus.Menu?.Buttons.FirstOrDefault(b => b.Name == name)?.GetComponent<Platform.Ui.UiImage>();
        if (img != null) ColourAtPress.Add(img.Color);
    }
    public void ButtonWasTouched(string name) => Touched.Add(name);
    public void ButtonWasUntouched(string name) => Untouched.Add(name);
    public void SetupGame(int mode) => SetupModes.Add(mode);
    public void ResetVariables() => Resets++;
    public void LoadingGame() => LoadingGames++;
}

/// <summary>
/// Stands in for the gameplay controller's frame: the menus take their touches first, then the gun
/// fires at every touch that began and that it can still take.
/// </summary>
public sealed class GunStandIn : Component
{
    public readonly List<System.Numerics.Vector2> Shots = [];

    protected override void Update()
    {
        Plinkmore.Menus.Menu?.CheckButtons();
        foreach (var t in Plinkmore.Menus.Touches)
            if (Plinkmore.Menus.Began(t)) Shots.Add(t.position);
    }
}
