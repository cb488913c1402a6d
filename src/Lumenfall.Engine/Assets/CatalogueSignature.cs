using System.Security.Cryptography;
using Org.BouncyCastle.Math.EC.Rfc8032;

namespace Lumenfall.Engine;

/// <summary>
/// Ed25519 signatures over the exact bytes of a catalogue file. A remote location is only trusted as far as its
/// catalogue is signed by the key the program holds: the hashes inside it then vouch for every file it lists, so a
/// server, a mirror or anyone on the way can withhold an update but cannot change one. The signature travels beside
/// the catalogue as <see cref="FILE_NAME"/>, 64 raw bytes.
/// </summary>
/// <remarks>
/// .NET's own cryptography has no Ed25519 (as of .NET 10); BouncyCastle's managed implementation (RFC 8032) serves,
/// with no native library to ship.
/// </remarks>
public static class CatalogueSignature
{
    public const string FILE_NAME = ContentCatalogue.FILE_NAME + ".sig";
    public const int KEY_BYTES = 32;
    public const int SIGNATURE_BYTES = 64;

    /// <summary>True when <paramref name="signature"/> is <paramref name="publicKey"/>'s signature of exactly <paramref name="catalogue"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalogue, ReadOnlySpan<byte> signature, ReadOnlySpan<byte> publicKey)
    {
        if (signature.Length != SIGNATURE_BYTES || publicKey.Length != KEY_BYTES) return false;
        return Ed25519.Verify(signature.ToArray(), 0, publicKey.ToArray(), 0, catalogue.ToArray(), 0, catalogue.Length);
    }

    /// <summary>Signs <paramref name="catalogue"/> with a 32-byte private key (the publisher's tool; the game never signs).</summary>
    public static byte[] Sign(ReadOnlySpan<byte> catalogue, ReadOnlySpan<byte> privateKey)
    {
        if (privateKey.Length != KEY_BYTES) throw new ArgumentException($"an Ed25519 private key has {KEY_BYTES} bytes", nameof(privateKey));
        var signature = new byte[SIGNATURE_BYTES];
        Ed25519.Sign(privateKey.ToArray(), 0, catalogue.ToArray(), 0, catalogue.Length, signature, 0);
        return signature;
    }

    /// <summary>
    /// What the publisher puts at a remote location: the catalogue stamped with the time it runs out, and the signature
    /// of exactly those bytes, so the expiry cannot be moved without the key. The catalogue is written out afresh.
    /// </summary>
    /// <exception cref="InvalidDataException">The catalogue does not read, or some of its entries are refused.</exception>
    public static (byte[] Catalogue, byte[] Signature) Publish(ReadOnlySpan<byte> catalogue, DateTimeOffset expires, ReadOnlySpan<byte> privateKey)
    {
        var parsed = ContentCatalogue.Parse(catalogue, out var refused);
        if (refused.Count > 0) throw new InvalidDataException("entries of the catalogue are refused: " + string.Join("; ", refused));
        var bytes = parsed.WithExpiry(expires).ToJson();
        return (bytes, Sign(bytes, privateKey));
    }

    /// <summary>A fresh key pair from the system's cryptographic random numbers.</summary>
    public static (byte[] PrivateKey, byte[] PublicKey) NewKeyPair()
    {
        var privateKey = RandomNumberGenerator.GetBytes(KEY_BYTES);
        return (privateKey, PublicKeyOf(privateKey));
    }

    public static byte[] PublicKeyOf(ReadOnlySpan<byte> privateKey)
    {
        if (privateKey.Length != KEY_BYTES) throw new ArgumentException($"an Ed25519 private key has {KEY_BYTES} bytes", nameof(privateKey));
        var publicKey = new byte[KEY_BYTES];
        Ed25519.GeneratePublicKey(privateKey.ToArray(), 0, publicKey, 0);
        return publicKey;
    }
}
