using System.Globalization;
using System.Threading.Channels;

namespace Mergefall.Server;

/// <summary>
/// Replays sent games in the background, a few at a time, so a flood of records waits in a bounded queue
/// instead of holding requests or the machine. Games still pending when the server stopped are taken up again.
/// </summary>
public sealed class VerificationQueue : BackgroundService
{
    private readonly Channel<string> _queue;
    private readonly VerifiedGames _games;
    private readonly VerifierRunner _runner;
    private readonly VerifierSettings _settings;
    private readonly ILogger<VerificationQueue> _log;

    public VerificationQueue(VerifiedGames games, VerifierRunner runner, VerifierSettings settings, ILogger<VerificationQueue> log)
    {
        _games = games;
        _runner = runner;
        _settings = settings;
        _log = log;
        _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Math.Max(1, settings.QueueCapacity)) { FullMode = BoundedChannelFullMode.Wait });
    }

    /// <summary>Queues a game; false when the queue is full.</summary>
    public bool TryEnqueue(string gameId) => _queue.Writer.TryWrite(gameId);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!_runner.Available)
        {
            _log.LogWarning("No verifier program found: sent games stay pending.");
            return;
        }
        try
        {
            foreach (var id in await _games.PendingIdsAsync(stop)) await _queue.Writer.WriteAsync(id, stop);
        }
        catch (DatabaseUnavailableException ex) { _log.LogWarning("Pending games not reloaded: {Reason}", ex.Message); }
        int workers = _settings.Workers > 0 ? _settings.Workers : Math.Max(1, Environment.ProcessorCount / 2);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Work(stop)));
    }

    private async Task Work(CancellationToken stop)
    {
        try
        {
            await foreach (var id in _queue.Reader.ReadAllAsync(stop))
            {
                try { await Verify(id, stop); }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // The game stays pending and is taken up again at the next start.
                    _log.LogWarning("Game {Game} not checked: {Reason}", id, ex.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    private async Task Verify(string id, CancellationToken stop)
    {
        var game = await _games.GetAsync(id, stop);
        if (game == null || game.State != VerifiedGames.Pending) return;
        int? day = VerifiedGames.TryDailyDay(game.Board, out var d) ? d.DayNumber : null;
        var answer = await _runner.RunAsync(game.Record, day, stop);
        string state, reason;
        if (!answer.Replayed) (state, reason) = (VerifiedGames.Refused, answer.Reason);
        else if (answer.Score != game.Score)
            (state, reason) = (VerifiedGames.Refused, string.Create(CultureInfo.InvariantCulture, $"the game replays to {answer.Score}, not {game.Score}"));
        else (state, reason) = (VerifiedGames.Verified, "");
        await _games.SettleAsync(game, state, reason, answer.Identity, answer.Opening, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), stop);
    }
}
