/*
 * Holds one message to send, whose body can carry a password reset code.
 */
namespace Zintero.Backend.Mail;

public sealed record OutgoingMail(string To, string Subject, string Body);
