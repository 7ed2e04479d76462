using System.Data.Common;
using Microsoft.Extensions.Logging;
using Zintero.Backend.Api;
using Zintero.Backend.Data;

namespace Zintero.Backend.Mail;

/// <summary>
/// Reset requests are answered at once and worked through here, one at a time: looking the address
/// up, issuing the code and sending the mail happen after the answer, so an address with an account
/// answers no slower than one without. The requests wait in the database (<see cref="ResetRequestStore"/>):
/// the node that took one starts on it at once, and every node looks for orphans now and then.
/// </summary>
public sealed class PasswordResetMailer : IDisposable
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    private readonly ResetRequestStore _queue;
    private readonly PlayerStore _players;
    private readonly IMailSender _mail;
    private readonly TimeSpan _lifetime;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;

    public PasswordResetMailer(ResetRequestStore queue, PlayerStore players, IMailSender mail, TimeSpan lifetime, ILogger log)
    {
        _queue = queue;
        _players = players;
        _mail = mail;
        _lifetime = lifetime;
        _log = log;
        _worker = Task.Run(WorkAsync);
    }

    /// <summary>
    /// Queues a request for a well-formed, lower-case address in the caller's write; a full queue is
    /// answered "Server Busy". <see cref="Wake"/> once the write is committed.
    /// </summary>
    public void Enqueue(DbConnection c, DbTransaction t, string email)
    {
        if (!_queue.TryEnqueue(c, t, email))
            throw new ApiException(ApiError.ServerBusy);
    }

    /// <summary>Starts this node's worker on what was just queued.</summary>
    public void Wake()
    {
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken: the worker drains the whole queue before it waits again.
        }
    }

    private async Task WorkAsync()
    {
        bool stopping = false;
        while (true)
        {
            try
            {
                while (_queue.AnyWaiting() && await _queue.ClaimAsync() is { } claimed)
                {
                    try
                    {
                        await SendAsync(claimed.Email);
                    }
                    catch (Exception e)
                    {
                        // The address stays out of the log: it is the one thing the answer kept back.
                        _log.ResetMailFailed(e.GetType().Name, e.StackTrace);
                    }
                    await _queue.DoneAsync(claimed.Id);
                }
            }
            catch (DatabaseBusyException)
            {
                // The requests' own refusals say so; the next look tries again.
            }
            catch (Exception e)
            {
                _log.ResetMailFailed(e.GetType().Name, e.StackTrace);
            }
            if (stopping)
                return;
            try
            {
                await _wake.WaitAsync(PollInterval, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                // One more pass for what was queued here before the stop.
                stopping = true;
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

    /// <summary>Takes no more turns and finishes the queued requests before the database closes.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        if (!_worker.Wait(TimeSpan.FromSeconds(10)))
        {
            // Its request stays queued for the next start or another node; the worker may still use these.
            _log.ResetQueueAbandoned();
            return;
        }
        _stop.Dispose();
        _wake.Dispose();
    }
}
