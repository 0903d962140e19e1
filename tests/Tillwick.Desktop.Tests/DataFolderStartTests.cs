// A data folder the game cannot use stops it at once with one sentence, before anything else runs.
namespace Tillwick.Desktop.Tests;

public class DataFolderStartTests
{
    [Fact]
    public void A_data_folder_that_is_a_file_is_one_sentence_and_exit_1()
    {
        var file = Path.GetTempFileName();
        try
        {
            foreach (var dir in new[] { file, Path.Combine(file, "below") })
            {
                var run = GameProcess.Run(null, dir, "--headless", "--frames", "2");
                Assert.Equal(1, run.ExitCode);
                var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                Assert.StartsWith($"Tillwick cannot start: the data folder '{dir}' ", line);
            }
        }
        finally { File.Delete(file); }
    }
}
