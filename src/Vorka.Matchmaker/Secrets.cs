using System.Security.Cryptography;
using System.Text;

namespace Vorka.Matchmaker;

/// <summary>
/// Match passwords are kept only as salted PBKDF2 hashes, so a dump of the service's memory or a stray
/// log line never reveals what players typed.
/// </summary>
public sealed class PasswordHash
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly HashAlgorithmName Algorithm = HashAlgorithmName.SHA256;

    private readonly byte[] _salt;
    private readonly byte[] _hash;
    private readonly int _iterations;

    private PasswordHash(byte[] salt, byte[] hash, int iterations)
    {
        _salt = salt;
        _hash = hash;
        _iterations = iterations;
    }

    public static PasswordHash Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    public bool Matches(string? password) =>
        CryptographicOperations.FixedTimeEquals(Derive(password ?? "", _salt, _iterations), _hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, Algorithm, HashBytes);
}

/// <summary>Random bearer secrets (host tokens, join tickets); only their digests are kept.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool Matches(string? presented, byte[] digest) =>
        presented != null && CryptographicOperations.FixedTimeEquals(Digest(presented), digest);

    /// <summary>A match id: random, non-zero, and below 2^53 so any JSON reader keeps it exact.</summary>
    public static ulong NewMatchId()
    {
        Span<byte> b = stackalloc byte[8];
        while (true)
        {
            RandomNumberGenerator.Fill(b);
            ulong v = BitConverter.ToUInt64(b) & ((1UL << 53) - 1);
            if (v != 0) return v;
        }
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
