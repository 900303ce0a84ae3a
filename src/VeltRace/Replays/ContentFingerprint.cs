using System.Security.Cryptography;
using System.Text;

namespace VeltRace.Replays;

/// <summary>
/// A hash of the content files: SHA-256 over each file's path under the folder (with '/'), its
/// length and its bytes, in ordinal path order. Any edit to a scene, prefab, asset or text changes
/// it, so a replay of other content is refused instead of playing out of step.
/// </summary>
internal static class ContentFingerprint
{
    public static string Of(string contentFolder)
    {
        string root = Path.GetFullPath(contentFolder);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (path: Path.GetRelativePath(root, f).Replace('\\', '/'), full: f))
            .OrderBy(f => f.path, StringComparer.Ordinal)
            .ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (path, full) in files)
        {
            byte[] bytes = File.ReadAllBytes(full);
            hash.AppendData(Encoding.UTF8.GetBytes(path));
            hash.AppendData([0]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
