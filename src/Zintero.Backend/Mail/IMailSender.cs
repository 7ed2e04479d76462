/*
 * Lets the reset worker hand over mail without knowing how it is delivered.
 */
namespace Zintero.Backend.Mail;

public interface IMailSender
{
    Task SendAsync(OutgoingMail mail, CancellationToken cancellation);
}
