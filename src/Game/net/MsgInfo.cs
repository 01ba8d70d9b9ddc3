namespace Game;

/// <summary>One entry of the resend cache: a counted message as it was sent.</summary>
public sealed record MsgInfo(int cid, int msgId, byte[] buffer);

/// <summary>One entry of the inbound queue; the connect notice has no body. Generation 0 marks entries
/// queued by the scripts, which belong to no connection.</summary>
public readonly record struct InboundMessage(int msgId, byte[]? body, int generation);
