// Copies of damaged data files kept for the player: "NAME.corrupt" (newest), "NAME.corrupt.1", "NAME.corrupt.2".
namespace Tillwick.Engine.Storage;

public static class RecoveryCopies
{
    /// <summary>How many damaged copies of one file are kept; older ones are removed.</summary>
    public const int Keep = 3;

    public static string Name(string path, int age) => age == 0 ? path + ".corrupt" : $"{path}.corrupt.{age}";

    /// <summary>
    /// Keeps a whole copy of <paramref name="path"/> as its newest recovery copy, moving older ones up and dropping the
    /// oldest past <see cref="Keep"/>. A copy that cannot be written (a full or read-only disk) leaves nothing
    /// behind. Returns the copy's path, or null when it could not be made.
    /// </summary>
    public static string? Save(string path)
    {
        try
        {
            var oldest = Name(path, Keep - 1);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int age = Keep - 2; age >= 0; age--)
                if (File.Exists(Name(path, age))) File.Move(Name(path, age), Name(path, age + 1));
            var target = Name(path, 0);
            AtomicFile.Copy(path, target);
            return target;
        }
        catch (Exception e) when (DataWrites.IsWriteFailure(e))
        {
            return null;
        }
    }
}
