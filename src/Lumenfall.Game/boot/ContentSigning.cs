namespace Lumenfall.Game.Boot;

/// <summary>
/// The key a remote content location's catalogue must be signed with. Only the public half lives in the program;
/// the publisher keeps the private half and signs each catalogue with the content tool's "sign" command.
/// </summary>
public static class ContentSigning
{
    public const string PUBLIC_KEY_HEX = "70160571B6DCD8EEB102C9234E7ED93669DA4E30485328BA9ADA6FA09FD7344B";

    public static byte[] PublicKey => Convert.FromHexString(PUBLIC_KEY_HEX);
}
