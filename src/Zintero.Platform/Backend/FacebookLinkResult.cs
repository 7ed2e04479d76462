/*
 * Carries the Facebook name the service reports after linking.
 */
namespace Zintero.Platform.Backend;

public sealed record FacebookLinkResult(string FacebookName);
