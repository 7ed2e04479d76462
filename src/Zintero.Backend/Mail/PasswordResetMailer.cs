using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zintero.Backend.Data;

namespace Zintero.Backend.Mail;

/// <summary>
/// Reset requests are answered at once and worked through here, one at a time: looking the address
/// up, issuing the code and sending the mail happen after the answer, so an address with an account
/// answers no slower than one without.
/// </summary>
public sealed class PasswordResetMailer : IDisposable
{
    private readonly Channel<string> _requests = Channel.CreateBounded<string>(
        new BoundedChannelOptions(1_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly PlayerStore _players;
    private readonly IMailSender _mail;
    private readonly TimeSpan _lifetime;
    private readonly ILogger _log;
    private readonly Task _worker;

    public PasswordResetMailer(PlayerStore players, IMailSender mail, TimeSpan lifetime, ILogger log)
    {
        _players = players;
        _mail = mail;
        _lifetime = lifetime;
        _log = log;
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>Queues a request for a well-formed, lower-case address; waits only while the queue is full.</summary>
    public ValueTask EnqueueAsync(string email, CancellationToken cancellation) =>
        _requests.Writer.WriteAsync(email, cancellation);

    private async Task WorkAsync()
    {
        await foreach (string email in _requests.Reader.ReadAllAsync())
        {
            try
            {
                await SendAsync(email);
            }
            catch (Exception e)
            {
                // The address stays out of the log: it is the one thing the answer kept back.
                _log.ResetMailFailed(e.GetType().Name, e.StackTrace);
            }
        }
    }

    private async Task SendAsync(string email)
    {
        if (_players.FindByEmail(email) is not { } player)
            return;
        string token = await _players.CreatePasswordResetAsync(player.Id, _lifetime);
        await _mail.SendAsync(new OutgoingMail(email, "Zintero password reset",
            "Someone asked to reset the password of your Zintero account. If it was you, use this code "
            + $"within {_lifetime.TotalMinutes:0} minutes to choose a new password:\n\n{token}\n\n"
            + "If it was not you, ignore this mail; your password stays as it is."), CancellationToken.None);
    }

    /// <summary>Takes no more requests and finishes the queued ones before the database closes.</summary>
    public void Dispose()
    {
        _requests.Writer.TryComplete();
        if (!_worker.Wait(TimeSpan.FromSeconds(10)))
            _log.ResetQueueAbandoned();
    }
}
