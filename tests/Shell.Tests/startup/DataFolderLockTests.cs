using Framework;
using Framework.Utility;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>Two executables on one data folder: the second is refused before it touches anything.</summary>
public sealed class DataFolderLockTests : DeliveryFixture
{
    private readonly AppProcess _app;

    public DataFolderLockTests()
    {
        _app = new AppProcess(Root.File("app"));
        WriteContent(Packaged, 1, ("a.txt", "packaged"));
        WriteContent(ServerFolder, 1, ("a.txt", "packaged"));
    }

    private string[] Args(Uri address) => ["--headless", "--data-root", Root.File("data"), "--web-url", new Uri(address, "public/resource/").ToString()];

    [Fact]
    public void A_second_start_on_a_data_folder_in_use_names_the_first_and_exits_2_and_the_folder_is_free_once_it_ends()
    {
        Uri address = StartServer();
        // The first run waits on a files list that never comes, well inside its stall time, so it is surely still running.
        Server.Faults.Hostile("/public/resource/0.8.9/StandaloneWindows/version.bytes", Quenmoor.DevServer.HostileBody.Hang);
        using (var first = _app.Start(Args(address)))
        {
            Assert.True(first.WaitForOutput(o => o.Contains("LoadUpdate---->>>", StringComparison.Ordinal), 60), "the first run did not ask for the list:\n" + first.Output + first.Errors);
            int requests = Requests.Count;

            AppExit second = _app.Run(60, Args(address));

            Assert.Equal(2, second.Code);
            string line = Assert.Single(second.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"[error] quenmoor: the data folder \"{Root.File("data")}\" is in use by another quenmoor (process {first.Id}); "
                + "end that one first, or give this one another --data-root", line);
            Assert.DoesNotContain("StartUp served", second.Output);
            Assert.Equal(requests, Requests.Count);
            Assert.False(first.HasExited);

            // Killed outright, the first leaves no lock behind: the kernel lets go of it with the process.
            first.Kill();
        }
        Server.Faults.Clear();
        using var third = _app.Start(Args(address));
        Assert.True(third.WaitForOutput(o => o.Contains("StartUp served", StringComparison.Ordinal), 60), "the folder stayed locked:\n" + third.Output + third.Errors);
        Assert.Equal(third.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n", File.ReadAllText(Path.Combine(Root.File("data"), DataFolderLock.HolderFileName)));
    }
}
