using Microsoft.Extensions.Logging;
using Zintero.Backend.Data;

namespace Zintero.Backend.Mail;

/// <summary>
/// Mail with nowhere to go: each message is kept in the outbox table for an operator or a test to
/// read. The log gets the subject only, because bodies carry single-use reset tokens.
/// </summary>
public sealed class OutboxMailSender(Database db, TimeProvider time, ILogger<OutboxMailSender> log) : IMailSender
{
    public async Task SendAsync(OutgoingMail mail, CancellationToken cancellation)
    {
        long id = await db.WriteAsync((c, t) => Database.Scalar<long>(c, t,
            "INSERT INTO outbox (recipient, subject, body, created_at) VALUES (@to, @subject, @body, @now) RETURNING id",
            ("@to", mail.To), ("@subject", mail.Subject), ("@body", mail.Body),
            ("@now", time.GetUtcNow().ToUnixTimeMilliseconds())));
        log.MailQueued(id, mail.Subject);
    }
}
