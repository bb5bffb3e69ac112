using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tarnby.Sdk;

namespace Tarnby.Benchmarks;

// Guessing at one account from many addresses, and a stranger between an owner and a verification code.
internal static partial class Siege
{
    private const int SpreadGuessers = 40;

    private static readonly Limit SpreadGuesses = new("siege_spread_guesses", 20);
    private static readonly Limit SpreadOwnerMs = new("siege_spread_owner_ms", 2000);
    private static readonly Limit CodeBlocked = new("siege_code_blocked", 0);

    // Apart from the addresses of the other attacks, whose allowances these must not share.
    private static readonly IPAddress Stranger = IPAddress.Parse("127.0.0.4");

    private static IPAddress SpreadGuesser(int index) => Loopback(1, 10 + index);

    private static async Task GuessFromManyAddressesAsync(
        LoneServer server,
        WebCaller device,
        Action<Limit, double> print
    )
    {
        var owner = await OpenAccountAsync(server, device);
        var (judged, slowest) = await SpreadGuessAsync(server, device, owner);
        print(SpreadGuesses, judged);
        print(SpreadOwnerMs, slowest);
        await SettleAsync(device);
        print(CodeBlocked, await IsCodeBlockedAsync(server, device));
    }

    /// <summary>
    /// The wrong passwords judged while each of many addresses guesses over one connection, and the slowest of the
    /// owner's logins from the device meanwhile.
    /// </summary>
    private static async Task<(int Judged, double SlowestMs)> SpreadGuessAsync(
        LoneServer server,
        WebCaller device,
        Owner owner
    )
    {
        var guessers = Enumerable
            .Range(0, SpreadGuessers)
            .Select(index => new WebCaller(server, SpreadGuesser(index), connections: 1))
            .ToList();
        try
        {
            using var stop = new CancellationTokenSource(GuessingTime);
            var count = new GuessCount();
            var guessing = Task.WhenAll(
                guessers.Select(guesser =>
                    FloodAsync(1, stop.Token, () => GuessOnceAsync(guesser, owner.Email, count, stop.Token))
                )
            );

            var slowest = 0.0;
            for (var watch = Stopwatch.StartNew(); watch.Elapsed < GuessingTime - TimeSpan.FromSeconds(1); )
            {
                slowest = Math.Max(slowest, await OwnerLogsInAsync(device, owner));
                await Task.Delay(TimeSpan.FromMilliseconds(250));
            }
            await guessing.WaitAsync(GuessingTime + WebCaller.Patience);
            Console.Error.WriteLine(
                $"siege: {count.Judged} wrong passwords judged from {SpreadGuessers} addresses, {count.Refused} "
                    + "guesses refused unjudged"
            );
            return (count.Judged, slowest);
        }
        finally
        {
            guessers.ForEach(guesser => guesser.Dispose());
        }
    }

    private sealed class GuessCount
    {
        public int Judged;
        public int Refused;
    }

    /// <summary>
    /// One wrong password for the account; false, so that the flood pauses, when the server refused it unjudged.
    /// </summary>
    private static async Task<bool> GuessOnceAsync(
        WebCaller guesser,
        string email,
        GuessCount count,
        CancellationToken stop
    )
    {
        var guess = Login(email, RandomNumberGenerator.GetHexString(10));
        var answer = await guesser.PostAsync(LoginPath, guess, stop);
        if (stop.IsCancellationRequested)
            return true;
        if (answer is { Status: 200, Code: WrongPassword })
        {
            Interlocked.Increment(ref count.Judged);
            return true;
        }
        Interlocked.Increment(ref count.Refused);
        return false;
    }

    /// <summary>1 when the owner cannot sign up with the newest code after a stranger asked for one and guessed wrong.</summary>
    private static async Task<double> IsCodeBlockedAsync(LoneServer server, WebCaller device)
    {
        var email = $"mailbox{RandomNumberGenerator.GetHexString(6, lowercase: true)}@example.com";
        using var stranger = new WebCaller(server, Stranger, connections: 1);
        var asked = await stranger.PostAsync("/getVerificationCode/email", CodeRequest(email));
        if (!asked.Succeeded)
            throw new InvalidOperationException($"The server sent the stranger no code: {asked}.");
        // The benchmark reads the mailbox only to be sure that each of the stranger's guesses is wrong.
        for (var guess = 0; guess < 5; guess++)
        {
            var wrong = new JsonObject
            {
                ["code"] = (CodeSentTo(server, email) + 1 + guess) % 900_000 + 100_000,
                ["password"] = RandomNumberGenerator.GetHexString(12),
                ["email"] = email,
                ["module"] = VelConfig.ModuleName,
            };
            await stranger.PostAsync(Register, wrong);
        }
        try
        {
            await OpenAccountAsync(server, device, email);
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"siege: {e.Message}");
            return 1;
        }
    }
}
