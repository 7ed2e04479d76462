using System.Globalization;
using Zintero.Backend.Security;

namespace Zintero.Backend.Tests;

/// <summary>Where the hashing runs: off the request's thread, below its priority, and back again after.</summary>
public sealed class PasswordHashThreadTests
{
    [Fact]
    public async Task A_hash_runs_on_a_thread_below_the_request_and_the_request_goes_on_at_its_own_priority()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var slots = new PasswordHashSlots(new PasswordHasher(1), slots: 1, queue: 0);
        // Off the test framework's context, so the continuations run wherever the slots send them.
        await Task.Run(async () =>
        {
            int request = OwnNice();
            int requestThread = Environment.CurrentManagedThreadId;
            var (hashing, hashingThread) = await slots.RunAsync(_ => (OwnNice(), Environment.CurrentManagedThreadId));
            Assert.NotEqual(requestThread, hashingThread);
            // A test run that is itself at the lowest priority has nowhere lower to go.
            Assert.True(hashing > request || request == 19, $"hashing nice {hashing}, request nice {request}");

            using var slot = await slots.EnterAsync(CancellationToken.None);
            string hash = await slot.HashAsync("password");
            Assert.Equal(request, OwnNice());
            Assert.True(await slot.VerifyAsync("password", hash));
            Assert.Equal(request, OwnNice());
        });
    }

    [Fact]
    public async Task A_hash_that_fails_fails_its_caller_and_the_hashing_thread_serves_the_next()
    {
        using var slots = new PasswordHashSlots(new PasswordHasher(1), slots: 1, queue: 0);
        using var slot = await slots.EnterAsync(CancellationToken.None);
        await Assert.ThrowsAsync<FormatException>(() => slot.VerifyAsync("password", "pbkdf2-sha256$1$not base64$not base64"));
        Assert.False(await slot.VerifyAsync("password", await slot.HashAsync("another")));
    }

    /// <summary>The calling thread's nice value: field 19 of its stat, counted after the name's closing parenthesis.</summary>
    private static int OwnNice()
    {
        string stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
    }
}
