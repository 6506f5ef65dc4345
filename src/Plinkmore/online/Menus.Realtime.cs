namespace Plinkmore;

// The real-time session: only the send that scoring uses, until the real-time issue lands.
public partial class Menus
{
    /// <summary>Hands one message to the live peer. Minimal: there is no session to carry it.</summary>
    public static void GameCenterSend(string ObjectName, string FunctionName, string Data, bool Important) { }
}
