/*
 * Reports the Facebook name after linking; null does not read.
 */
namespace Zintero.Contract;

public sealed record FacebookLinkResponse(string FacebookName);
