using System.Security.Cryptography;

namespace Plinkmore.Server.Store;

/// <summary>Friend codes and player secrets, drawn from the system's cryptographic generator.</summary>
internal static class Codes
{
    // Upper-case letters and digits without the look-alikes I/O/0/1: players type these codes.
    private const string FriendAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewFriendCode() => RandomNumberGenerator.GetString(FriendAlphabet, 6);

    public static string NewSecret() => RandomNumberGenerator.GetString(SecretAlphabet, 24);

    /// <summary>The device identifier under which a seed bot is stored; ":" keeps it apart from every real one.</summary>
    public static string BotDeviceId(string name) => "seed:" + Protocol.NameEscaping.Escape(name);
}
