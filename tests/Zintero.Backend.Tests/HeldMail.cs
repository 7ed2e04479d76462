/*
 * Parks each SendAsync call on one shared gate until Release opens it, then adds the mail to Sent
 * under a lock and completes Delivered, which keeps the first mail. Once open, the gate stays
 * open.
 */
using Zintero.Backend.Mail;

namespace Zintero.Backend.Tests;

/// <summary>A mail sender that holds every mail until the test releases it.</summary>
public sealed class HeldMail : IMailSender
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public List<OutgoingMail> Sent { get; } = [];

    public TaskCompletionSource<OutgoingMail> Delivered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _open.TrySetResult();

    public async Task SendAsync(OutgoingMail mail, CancellationToken cancellation)
    {
        await _open.Task;
        lock (Sent)
            Sent.Add(mail);
        Delivered.TrySetResult(mail);
    }
}
