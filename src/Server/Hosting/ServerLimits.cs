using System.Threading.RateLimiting;
using Tarnby.Scripting;

namespace Tarnby.Server;

/// <summary>
/// What callers may cost the server, each address on its own and all of them together. A server that other devices
/// reach is open to anyone on the network, so none of this may depend on a caller being our client.
/// </summary>
public sealed record ServerLimits
{
    /// <summary>
    /// Open connections of all callers together. Beyond them, a newcomer of an address that holds less than its share
    /// takes the place of a connection of the address that weighs the most, cut for it, and any other is closed
    /// before its TLS handshake. An idle connection costs little, so this lies far above what a few addresses may hold.
    /// A connection's place goes back once its socket has closed, even when Kestrel has not ended the connection yet.
    /// </summary>
    public int MaxConnections { get; init; } = 8192;

    /// <summary>
    /// Connections that the kernel may hold for the server before it takes them, made but not yet accepted. A crowd
    /// whose connections are all closed at once comes back at once; a queue too short for it drops newcomers' and
    /// crowd's alike, which wait a second or more to try again. The kernel may hold fewer: Linux no more than
    /// <c>net.core.somaxconn</c>.
    /// </summary>
    public int ListenBacklog { get; init; } = 8192;

    /// <summary>
    /// Callers' sockets that the server holds at once, from when it takes one from the listening queue until it has
    /// closed; past them it takes no more until one closes. Each is a file of the process, and a process with none
    /// left cannot start a thread, which ends it. Null for twice <see cref="MaxConnections"/>, within the files that
    /// the process may open less a thousand of its own. Where it is less than twice <see cref="MaxConnections"/>, the
    /// server keeps half of it open and closes some past <see cref="IdleClosingConnections"/> in proportion.
    /// </summary>
    public int? MaxOpenSockets { get; init; }

    /// <summary>
    /// Open connections beyond which some are closed, so that new callers find room before the cap, each time from the
    /// address whose connections weigh the most, one that never sent a request (a handshake too) weighing twice; of
    /// its connections those serving a request go last, cut, and its last one keeps its request.
    /// </summary>
    public int IdleClosingConnections { get; init; } = 6144;

    /// <summary>
    /// When some connections must close, those that have done nothing for this long (no request begun or answered,
    /// no handshake done) go first, of the addresses that hold more than their share of those that stay, weighed as
    /// always: a crowd that holds one quiet connection an address loses those before a device loses the few that it is
    /// using, though it holds more than each address of the crowd.
    /// </summary>
    public TimeSpan QuietConnection { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a connection may stay open without a whole TLS hello before, at a full door, it gives its place to a
    /// newcomer of an address that would then hold no more than its own: a device's hello comes the moment its
    /// connection is made, or after a lost segment is sent again, and a crowd whose every address holds one connection
    /// that sends nothing would otherwise keep out every device that holds as little as each of its addresses.
    /// </summary>
    public TimeSpan SilentConnection { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a connection that the server asked to close, when it filled, may stay open before it is cut: time for
    /// the request that it may have just begun and for the parting words of TLS and HTTP/2, while a caller that
    /// trickles a request's head, say, keeps no place that the server has already counted free.
    /// </summary>
    public TimeSpan ClosingGracePeriod { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// TLS handshakes that the server works on at once, of all addresses together: a turn runs from when a caller's
    /// hello has wholly come until the server has answered it, a signature and a key agreement on a core, so however
    /// many addresses a crowd calls from, its handshakes hold no more than these cores, and a caller that sends half a
    /// hello, or a hello and then nothing, holds none while the server waits for it. At most half go to one address. A
    /// turn that frees goes to the waiting hello whose address has the fewest handshakes in work, waiting, lately
    /// answered or given up waiting. The founders' (<see cref="FoundingAccounts"/>) have one more, of their own,
    /// and the hellos said again, after the server asked for another key, as many more.
    /// </summary>
    public int MaxHandshakes { get; init; } = Math.Max(2, Environment.ProcessorCount / 4);

    /// <summary>
    /// TLS hellos that the server may begin to answer in a second, of all addresses together, handed out as
    /// <see cref="MaxHandshakes"/> is: 128 for each core, 512 at least. A household's devices, installing new rules
    /// together, make a few hundred; a crowd of a couple of thousand addresses that comes back every few seconds is
    /// answered without a queue. Each connection let in may cost its requests' work too, so this stays well below what
    /// the turns alone would let through: with the key agreements that the server offers a turn lasts about half a
    /// millisecond, and a crowd that reconnects as soon as it is served, let in at much more than this, kept every
    /// newcomer waiting on the listening socket's backlog and the thread pool, behind it, for half a second and more,
    /// while at this rate it waits for its turns, where a newcomer goes first. Yet a crowd of fresh addresses, each
    /// as light as a newcomer, that keeps as many hellos waiting as it likes, keeps a newcomer waiting as long as the
    /// server takes to answer that many: the more a second, the shorter.
    /// </summary>
    public int HandshakesPerSecond { get; init; } = Math.Max(512, 128 * Environment.ProcessorCount);

    /// <summary>
    /// Hellos of all addresses that may wait for a turn of the server's handshake work; when they are full, one of the
    /// address with the most handshakes in work, waiting and lately answered is closed in a newcomer's stead. A hello
    /// that waits holds its socket and what it sent, no TLS state, and waits no longer than <see cref="HandshakeTimeout"/>.
    /// </summary>
    public int MaxQueuedHandshakes { get; init; } = 2048;

    /// <summary>
    /// TLS handshakes that one address may have in progress, from before its hello until done; its further connections
    /// wait, before the handshake, for one of them to end. A device that installs new rules opens over forty
    /// connections at once, and a handshake takes a few milliseconds, so those wait only briefly.
    /// </summary>
    public int MaxHandshakesPerAddress { get; init; } = 16;

    /// <summary>
    /// TLS handshakes that one address may begin: a burst, then one each period; its further connections wait before
    /// the handshake. The burst covers a device that installs new rules, over forty connections at once.
    /// </summary>
    public AddressLimit HandshakesPerAddress { get; init; } = new(64, TimeSpan.FromMilliseconds(250));

    /// <summary>The longest that a TLS handshake may take; then the connection is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// HTTP/2 requests open at once on one connection. Our client speaks HTTP/1.1; each stream holds its headers and
    /// buffers, so a caller may not open a hundred on each of its connections.
    /// </summary>
    public int MaxStreamsPerConnection { get; init; } = 8;

    /// <summary>
    /// Requests that one connection may cut off before their answer more than it lets be answered; beyond, the
    /// connection is closed at once. Each request costs its work whether or not the caller waits for the answer, and
    /// one that cuts them as it sends them would otherwise keep the server busy at no cost to itself. As many as a
    /// connection may have open at once: the work of each cut request stays alive until it has run, and thousands of
    /// connections that each left dozens behind kept the collector stopping the server for most of each second.
    /// </summary>
    public int MaxCutRequestsPerConnection { get; init; } = 8;

    /// <summary>
    /// HTTP/2 frames that carry no request (settings, pings, window updates, priorities, resets, types not known, and
    /// body or header frames of no bytes that end neither the body nor the headers) that one connection may send: a
    /// burst, then one more each period, and one more for each kilobyte the server sends it; beyond, the connection is
    /// closed at once. An honest client sends a few with each request and a window update for each stretch of an
    /// answer it reads; each costs the server an answer or a change of state, and needs nothing from the caller.
    /// </summary>
    public AddressLimit ControlFramesPerConnection { get; init; } = new(400, TimeSpan.FromMilliseconds(20));

    /// <summary>
    /// Open connections from one address; the ones beyond are closed before their TLS handshake. A device that installs
    /// new rules fetches every module at once, over as many connections: there are over forty.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 128;

    /// <summary>
    /// Requests with a body whose body one address may be sending at once. The request keeps its place until it is
    /// answered, so an address that sends slowly waits for its own, and the places in flight go only to requests
    /// whose body is in.
    /// </summary>
    public int MaxBodyReadsPerAddress { get; init; } = 8;

    /// <summary>
    /// The memory that the bodies of all requests together may hold, taken as their bytes come in and kept until they
    /// are answered. When it is short, a body still coming in from the address that holds the most is cut (503), and an
    /// address that holds the most itself waits, no longer than <see cref="BodyGracePeriod"/> in all. The arrays kept
    /// for bodies to use again take no more than this either.
    /// </summary>
    public int MaxHeldBodyBytes { get; init; } = 160 << 20;

    /// <summary>What a body is first read into; it doubles, taking room each time, as more comes.</summary>
    public int FirstBodyBufferBytes { get; init; } = 16 << 10;

    /// <summary>
    /// Bodies that leave at least this much in arrays to use again leave a heap that no collection visits while the
    /// server is idle, so its memory is given back once no body is held; so is that of answers that held as much at
    /// once while they waited to be sent, once none is left. Far more than the device's own uploads, so that the game,
    /// which runs this server inside it, is seldom paused.
    /// </summary>
    public int LargeBodyBytes { get; init; } = 1 << 20;

    /// <summary>
    /// After large bodies, or once a flood of connections has passed, the memory is given back this many times, one
    /// each <see cref="TrimPeriod"/>: Kestrel lets go of its buffers over a while.
    /// </summary>
    public int TrimsAfterPressure { get; init; } = 3;

    /// <summary>How often the server looks whether memory is to be given back, and the time between two trims.</summary>
    public TimeSpan TrimPeriod { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Requests that one address may make: a burst, then one each period; those beyond get 503 at once. The burst
    /// covers a few devices that install new rules together, and the rate far more than players behind one address
    /// ask for. An HTTP/1.1 connection that a refused request came on is closed after the answer, so that the requests
    /// it has written ahead are dropped unread and the next must wait for a handshake: the slots of places in flight
    /// never see such a backlog, which Kestrel would otherwise read and answer before anyone else's request.
    /// </summary>
    public AddressLimit RequestsPerAddress { get; init; } = new(256, TimeSpan.FromMilliseconds(25));

    /// <summary>
    /// Of the blocks that the connections' bytes pass through, what the server keeps to use again once they are given
    /// back; the rest go to the collector. A flood of connections that fill their buffers makes the server rent far
    /// more, and only this much of it stays once they close.
    /// </summary>
    public long MaxPooledBufferBytes { get; init; } = 8 << 20;

    /// <summary>
    /// Requests that are being served, of all callers together; each has its body in already. A place that frees goes
    /// to a waiting request of the address that holds and waits for the fewest. A request in flight works or waits
    /// for the database, holding a thread either way, so these are half the cores, fewer than the threads that the pool
    /// keeps ready (one a core) on all but the smallest machines:
    /// beyond them, a crowd's requests at the database held every thread, and TLS, HTTP and the players' requests
    /// waited seconds for one.
    /// </summary>
    public int MaxRequestsInFlight { get; init; } = Math.Max(4, Environment.ProcessorCount / 2);

    /// <summary>Requests that are being served for one address; each may hold a whole upload in memory.</summary>
    public int MaxRequestsInFlightPerAddress { get; init; } = 8;

    /// <summary>
    /// Requests of one address that wait, oldest first, for one in flight to end; those beyond get 503 at once. A
    /// waiting request holds its headers, not its body. As many as its connections, so that a caller with one request
    /// a connection waits and is never turned away.
    /// </summary>
    public int MaxQueuedRequestsPerAddress { get; init; } = 128;

    /// <summary>
    /// Requests that wait for a place among all those in flight. When they are full, a request of the address that
    /// holds and waits for the most gets 503 in a newcomer's stead, and the newcomer's own when that is it.
    /// </summary>
    public int MaxQueuedRequests { get; init; } = 512;

    /// <summary>
    /// The body of a web API call, and of any request whose endpoint does not allow more. The largest that the client
    /// sends, a purchase receipt, is well under 1 KB.
    /// </summary>
    public long MaxWebCallBytes { get; init; } = 32 << 10;

    /// <summary>The body of an upload of operations: 100 of them, each with the bytes of its request.</summary>
    public long MaxUploadBytes { get; init; } = 4 << 20;

    /// <summary>One uploaded diagnostic log. The client sends the last 402,800 bytes of its log at most.</summary>
    public long MaxLogBytes { get; init; } = 512 << 10;

    /// <summary>The uploaded logs that one user may hold; the oldest go first.</summary>
    public long MaxLogBytesPerUser { get; init; } = 2 << 20;

    /// <summary>The uploaded logs of all users together; the oldest go first.</summary>
    public long MaxLogFolderBytes { get; init; } = 16 << 20;

    /// <summary>The number of uploaded logs of all users together; the oldest go first.</summary>
    public int MaxLogFiles { get; init; } = 100;

    /// <summary>
    /// Short links that one account may make, in all its zones together. Each is kept for good, so that a shared one
    /// keeps working.
    /// </summary>
    public int MaxShortLinksPerUser { get; init; } = 100;

    /// <summary>
    /// Short links that a user none of whose players has had an operation replayed may make, whether callers made it
    /// or it signed up: the one link that a player shares. Those of a user that callers made go with it when it is
    /// pruned.
    /// </summary>
    public int MaxShortLinksPerUnplayedUser { get; init; } = 1;

    /// <summary>The longest link that may be shortened. The client's share link is under 300 characters.</summary>
    public int MaxLinkLength { get; init; } = 1000;

    /// <summary>
    /// Payments, simulated store receipts and paid platform orders together, that one player may have credited in 24
    /// hours; each keeps a purchase and brings an order. A repeat of one already credited still succeeds.
    /// </summary>
    public int MaxPaymentsPerPlayerAndDay { get; init; } = 30;

    /// <summary>
    /// Orders whose goods a player has not collected yet. Beyond them the player may pay for nothing more, so that
    /// what is waiting is never dropped and never grows past this.
    /// </summary>
    public int MaxWaitingOrdersPerPlayer { get; init; } = 30;

    /// <summary>
    /// Users that callers made (guests and social logins) and that have never had an operation replayed, of all
    /// addresses together. Beyond, the address that holds the most loses the one unused the longest, with all that it
    /// made; of addresses that hold as many, first the one whose users have all gone unused the longest.
    /// </summary>
    public int MaxUnplayedUsers { get; init; } = 10_000;

    /// <summary>
    /// Guests, social logins and verification codes that may wait to be made. They are made one at a time, the next for
    /// the address that made and asked for the fewest lately, each waiting holding no place in flight: making one
    /// writes to the database or the outbox and may remove another, so a crowd of addresses making guests or asking
    /// codes for made-up logins at once held every place and every thread, and players waited seconds or were turned
    /// away. Beyond, one of the address that waits with the most is refused (code 145 for a user, 107 for a code).
    /// A crowd of fresh addresses, each asking once, weighs no more than a newcomer, who waits among its callers and is
    /// turned away only once the line is full: so the line holds what a lane serves in a few seconds, well within a
    /// device's time-out of 10 s, and the codes' line no more than <see cref="CodesPerSecond"/> serve in that time.
    /// </summary>
    public int MaxQueuedMaking { get; init; } = 1024;

    /// <summary>
    /// Logins, sign-ups, resets, rebinds and asks for reset codes that may wait for their turn to read their accounts,
    /// which they take one at a time, shared out by address as the places in flight are (a login whose password was
    /// found right lately does all of its work in that turn); an address has as many waiting as
    /// <see cref="MaxQueuedRequestsPerAddress"/>. Beyond, one of the address that waits with the most is refused (code
    /// 1, or 107 for an ask).
    /// </summary>
    public int MaxQueuedLookups { get; init; } = 512;

    /// <summary>
    /// Users that callers may make in a day (guests and social logins), of all addresses together, since one that
    /// has played is kept for good. Past half of them, only an address that has made none that day gets one. As many
    /// as may wait unplayed: a crowd that would spend the day's on guests that it plays needs as many addresses as one
    /// that would fill the unplayed ones.
    /// </summary>
    public int MaxMadeUsersPerDay { get; init; } = 10_000;

    /// <summary>How long a user that a caller made may stay without an operation replayed before it is pruned.</summary>
    public TimeSpan UnplayedUserLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Session tokens that one user holds, one a login; beyond, the oldest stops working.</summary>
    public int MaxTokensPerUser { get; init; } = 32;

    /// <summary>Players that one leaderboard answer holds, counted from the top.</summary>
    public int MaxRanked { get; init; } = 1000;

    /// <summary>
    /// Invitees that one promoter may have, counting only those that are still players; a referral beyond is refused.
    /// </summary>
    public int MaxInvitees { get; init; } = 100;

    /// <summary>
    /// Versions of the rules whose interpreters the server keeps loaded for replays; past them, all are unloaded and
    /// the next ones load afresh.
    /// </summary>
    public int MaxLoadedVersions { get; init; } = 4;

    /// <summary>Notifications that travel in one upload's answer, oldest first; the rest follow with the next ones.</summary>
    public int MaxNotifiesPerAnswer { get; init; } = 100;

    /// <summary>Orders that one player has opened and not paid; the oldest are forgotten.</summary>
    public int MaxOpenOrdersPerPlayer { get; init; } = 20;

    /// <summary>All the request headers together.</summary>
    public int MaxHeaderBytes { get; init; } = 16 << 10;

    /// <summary>
    /// What Kestrel reads from a connection ahead of the endpoint, so that a request waiting for its turn holds no
    /// more than this of its body. HTTP/2's windows are made as small, down to the least that it allows.
    /// </summary>
    public long MaxBufferedBytesPerConnection { get; init; } = 64 << 10;

    /// <summary>
    /// The slowest that a body may arrive, after a grace of <see cref="BodyGracePeriod"/>: a caller that trickles its
    /// upload would otherwise keep its place in flight for hours.
    /// </summary>
    public double MinBodyBytesPerSecond { get; init; } = 4096;

    /// <summary>
    /// How long a body may take before <see cref="MinBodyBytesPerSecond"/> holds it, and the longest that it waits for
    /// room in all, whatever it sent at once: nothing reads its socket meanwhile, so a caller that has gone would not
    /// be seen.
    /// </summary>
    public TimeSpan BodyGracePeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The slowest that a caller may take an answer, after a grace of <see cref="AnswerGracePeriod"/>; then its
    /// connection is closed. An HTTP/2 caller that gives its answers a window of nothing, or never reads, would
    /// otherwise keep its requests, their places in flight and the connection's buffers for good.
    /// </summary>
    public double MinAnswerBytesPerSecond { get; init; } = 240;

    public TimeSpan AnswerGracePeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The answers of all callers together that are being sent, each counted whole until Kestrel has taken the last of
    /// it. An answer is made whole before it is sent, so a caller that does not take it holds no place in flight, only
    /// this; when it is short, the oldest answer of the address that holds the most is cut (its HTTP/2 stream reset,
    /// its HTTP/1.1 connection closed). A leaderboard of the most players is under 100 KB.
    /// </summary>
    public long MaxSendingAnswerBytes { get; init; } = 32 << 20;

    /// <summary>
    /// Requests of one address that are being served or whose answers are being sent; its further requests wait for
    /// one of them to end, holding only their headers, up to <see cref="MaxQueuedRequestsPerAddress"/>, then 503. An
    /// answer cut to make room counts for <see cref="AnswerGracePeriod"/> more, so that an address whose answers are
    /// cut does not have others made at once in their stead. While an address holds an answer that Kestrel has not
    /// taken whole, or one cut that still counts, its requests are served one at a time, each once it holds none.
    /// </summary>
    public int MaxSendingAnswersPerAddress { get; init; } = 16;

    /// <summary>
    /// How long the server waits for a caller to take anything of what it sends, answers or HTTP/2's own frames, before
    /// it closes the connection; sending never waits while the socket takes it. A caller that floods pings and never
    /// reads their acknowledgements would otherwise hold its connection and buffers for good.
    /// </summary>
    public TimeSpan StuckOutputTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Requests that can make an account (guests, sign-ups and social logins) that one remote address may send: a
    /// burst, then one each period. Enough for a family behind one router reinstalling now and then.
    /// </summary>
    public AddressLimit AccountsPerAddress { get; init; } = new(20, TimeSpan.FromMinutes(3));

    /// <summary>
    /// Verification codes that one remote address may ask for. A new one becomes a line of the outbox, and so does
    /// one asked for again once <see cref="CodeMailInterval"/> has passed.
    /// </summary>
    public AddressLimit CodesPerAddress { get; init; } = new(10, TimeSpan.FromMinutes(1));

    /// <summary>
    /// Password hashes computed at once for logins from an address that the account was entered from. Each holds a
    /// core for a tenth of a second on purpose, so these queue while game uploads go on in the other half of the cores.
    /// </summary>
    public int ConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Password hashes computed at once for logins from any other address: the guesses queue here, apart from the
    /// owner's logins.
    /// </summary>
    public int ConcurrentGuessHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 8);

    /// <summary>
    /// Password hashes computed at once for sign-ups, resets and new logins, which a verification code sent to their
    /// owner has let through: apart from logins, so that a crowd logging in to accounts of its own holds none of them up.
    /// Two at least: with one, a crowd that signs up with every code it gets keeps the lane full, and a new player's
    /// sign-up, from an address as fresh as each of the crowd's, waits behind all that queue. Codes are made faster than
    /// two hash (<see cref="CodesPerSecond"/>), but only whoever reads the outbox has them to sign up with.
    /// </summary>
    public int ConcurrentCodeHashes { get; init; } = Math.Max(2, Environment.ProcessorCount / 8);

    /// <summary>
    /// Logins that may wait for one of <see cref="ConcurrentPasswordHashes"/>. Waiting holds no place in flight; when
    /// all are taken, the address that waits with the most gives up its newest (code 1).
    /// </summary>
    public int MaxQueuedPasswordHashes { get; init; } = 256;

    /// <summary>
    /// Guesses that may wait for one of <see cref="ConcurrentGuessHashes"/>; when all are taken, the address that
    /// waits with the most gives up its newest (code 1), so that guesses at many accounts hold no owner up.
    /// </summary>
    public int MaxQueuedGuessHashes { get; init; } = 16;

    /// <summary>
    /// Sign-ups, resets and new logins that may wait for one of <see cref="ConcurrentCodeHashes"/>; when all are taken,
    /// the address that waits with the most gives up its newest (code 1).
    /// </summary>
    public int MaxQueuedCodeHashes { get; init; } = 64;

    /// <summary>
    /// Requests of one address that may wait for a hash, in each of the three lanes; the ones beyond get code 1 at once.
    /// A turn that comes free goes to the waiting address whose hashes running, waiting and had in the last minute weigh
    /// the least, and of those to the one that has waited longest.
    /// </summary>
    public int MaxQueuedHashesPerAddress { get; init; } = 4;

    /// <summary>
    /// Logins to one account from the addresses that it was entered from, hashing or waiting for a hash at once; the
    /// ones beyond get code 1 at once. Turns are shared out by address, and a crowd that logs in over and over to a few
    /// accounts of its own from hundreds of addresses has each address weigh less than an owner who logs in now and
    /// then: counted by account too, the crowd's wait for one another and the owner's waits behind a few at most.
    /// Logins from other addresses, the guesses among them, are not counted, so no stranger takes an owner's place.
    /// </summary>
    public int MaxKnownHashesPerAccount { get; init; } = 4;

    /// <summary>
    /// Wrong passwords for one account from one remote address before its next guess must wait. The wait starts at
    /// <see cref="FirstLoginPause"/> and doubles with each further wrong one, up to <see cref="LongestLoginPause"/>.
    /// A right password clears the count; the owner on another address is never held up.
    /// </summary>
    public int FreeLoginFailures { get; init; } = 5;

    /// <summary>The wait after the first wrong password beyond <see cref="FreeLoginFailures"/>.</summary>
    public TimeSpan FirstLoginPause { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest that a wrong password makes the next guess from its address wait.</summary>
    public TimeSpan LongestLoginPause { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// A record of wrong passwords is forgotten only this long after its last pause ended, so that a guesser who waits
    /// out the longest pause earns no fresh free guesses.
    /// </summary>
    public TimeSpan ForgetLoginFailuresAfter { get; init; } = TimeSpan.FromDays(1);

    /// <summary>
    /// Wrong passwords for one account from all the addresses that it was never entered from, together: a burst, then
    /// one more each period. Beyond it those addresses wait; the owner on an address that the account was entered from
    /// does not.
    /// </summary>
    public AddressLimit WrongPasswordsPerAccount { get; init; } = new(10, TimeSpan.FromMinutes(5));

    /// <summary>
    /// The pairs of account and address whose wrong passwords are counted, and the accounts whose allowance of wrong
    /// passwords is being spent, each table on its own; the records idle longest go first, and the allowances least
    /// spent, since dropping one gives back what its strangers spent.
    /// </summary>
    public int MaxLoginRecords { get; init; } = 10_000;

    /// <summary>
    /// Accounts whose password was found right lately from a known address, kept as a keyed digest so that the same
    /// password from a known address is checked again without a hash; beyond, those that would expire first go, and
    /// their next login waits for a hash. None are kept at 0.
    /// </summary>
    public int MaxVerifiedPasswords { get; init; } = 10_000;

    /// <summary>
    /// The pairs of account and address that the account was entered from, kept in the database; beyond, the address
    /// that holds the most rows loses its one unused longest.
    /// </summary>
    public int MaxKnownLoginAddresses { get; init; } = 100_000;

    /// <summary>The addresses that one account is remembered to have been entered from; the one unused longest goes.</summary>
    public int MaxKnownAddressesPerAccount { get; init; } = 32;

    /// <summary>
    /// The server's first accounts to be entered with a password or a code, whose addresses are its founders': an
    /// owner's and a household's. Their account reads and password hashes wait in
    /// lanes of their own, which no crowd can join with accounts made after them, however many addresses it has or
    /// however like a player each of them looks. None at 0.
    /// </summary>
    public int FoundingAccounts { get; init; } = 16;

    /// <summary>
    /// The addresses of one founding account (<see cref="FoundingAccounts"/>) that are founders': those it was entered
    /// from most lately, so that a device whose address changes keeps its lane, and a founding account that a crowd made
    /// on an empty server brings few of the crowd's addresses into it.
    /// </summary>
    public int FounderAddressesPerAccount { get; init; } = 4;

    /// <summary>The shortest password that a sign-up or reset may set.</summary>
    public int MinPasswordLength { get; init; } = 6;

    /// <summary>Guest accounts that one device id may make in a day.</summary>
    public int GuestsPerDeviceAndDay { get; init; } = 20;

    /// <summary>How long a verification code may be used.</summary>
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Wrong guesses at one verification code from one address. The code stays good for the others, so a stranger's
    /// guesses do not spend the one that reaches the owner.
    /// </summary>
    public int CodeGuessesPerAddress { get; init; } = 5;

    /// <summary>
    /// Wrong codes for one login from every address but the owner's own and the code's askers, together: a burst, then
    /// one more each period,
    /// so a few hundred a day however many addresses guess. Beyond it, those addresses' codes are not judged until the
    /// refill.
    /// </summary>
    public AddressLimit WrongCodesPerLogin { get; init; } = new(100, TimeSpan.FromMinutes(10));

    /// <summary>
    /// The addresses that asked for a code last, of which one may be the owner's, on a new device for a reset: they share
    /// <see cref="WrongCodesFromAskersPerLogin"/> rather than <see cref="WrongCodesPerLogin"/>.
    /// </summary>
    public int CodeAskersPerCode { get; init; } = 4;

    /// <summary>
    /// Wrong codes for one login from the addresses that asked for the code, together: a burst, then one more
    /// each period, so that asking from many addresses buys a few hundred guesses a day at most.
    /// </summary>
    public AddressLimit WrongCodesFromAskersPerLogin { get; init; } = new(100, TimeSpan.FromMinutes(10));

    /// <summary>
    /// Verification codes waiting to be used, of all addresses together; beyond, the address that asked for the most
    /// loses its oldest. A reset code that the owner has asked for is the owner's, whoever asked for it first.
    /// </summary>
    public int MaxPendingCodes { get; init; } = 80_000;

    /// <summary>
    /// Logins whose wrong codes are counted, in each of the allowances of the strangers', the askers' and the first
    /// askers' (<see cref="WrongCodesPerLogin"/>, <see cref="WrongCodesFromAskersPerLogin"/>): far fewer than the codes
    /// that may be pending, as an allowance outlives its code, and a crowd that guessed once at each of a full
    /// table's logins would leave them all behind. Beyond, the least spent goes, so the login that a crowd guessed at
    /// the most keeps its own.
    /// </summary>
    public int MaxCodeAllowances { get; init; } = 10_000;

    /// <summary>
    /// Verification codes made in a second, of all addresses together, except the reset codes that owners ask for from
    /// addresses that their accounts were entered from: no more than <see cref="MaxPendingCodes"/> in a
    /// <see cref="CodeLifetime"/>, so that the table does not fill while a code lasts, and a crowd of thousands of
    /// addresses asking one code each cannot push out a newcomer's. Beyond, the asks wait their turn, shared out by
    /// address, the server's own players first, as many as this makes in a few seconds and no more than
    /// <see cref="MaxQueuedMaking"/>.
    /// </summary>
    public int CodesPerSecond { get; init; } = 128;

    /// <summary>
    /// A code is mailed again to its login at most this often, however many addresses ask for it: an ask in between is
    /// answered as any other, and the mail already written holds the same code. Once the outbox has been set aside
    /// since, the next ask mails it again.
    /// </summary>
    public TimeSpan CodeMailInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Mails of verification codes written in a minute, of all addresses together, which the outbox holds for longer
    /// than a code lasts. Beyond, an address that has had <see cref="BusyMailsPerAddress"/> written in that minute is
    /// refused (code 107) unless it is the owner's, so a crowd loses its bursts while every other address still has
    /// its few.
    /// </summary>
    public int MailsPerMinute { get; init; } = 8_000;

    /// <summary>
    /// Mails written for one address in a minute once <see cref="MailsPerMinute"/> have been: enough for a device that
    /// signs up and asks again because its mail was set aside.
    /// </summary>
    public int BusyMailsPerAddress { get; init; } = 2;

    /// <summary>The outbox of verification codes is set aside as "outbox.old.txt" when it grows past this.</summary>
    public long MaxOutboxBytes { get; init; } = 8 << 20;

    /// <summary>
    /// A line of the log that callers can cause (a refusal, a failure, a hang-up, what the rules log while an upload is
    /// replayed) is written once each period at most, each kind on its own; the next says how many were held back.
    /// </summary>
    public TimeSpan CallerLinePeriod { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// What one call into the rules may take while the server replays a player's operations. It holds up every other
    /// player's upload meanwhile. An operation that goes past it is turned down as one that the rules fail on.
    /// Devices run with the same limits, so none of their own operations can go past them here.
    /// </summary>
    public ScriptLimits RuleScripts { get; init; } = new();
}

/// <summary>A burst of <paramref name="Permits"/> requests, then one more each <paramref name="Period"/>.</summary>
public sealed record AddressLimit(int Permits, TimeSpan Period)
{
    /// <summary>The limit as a token bucket of the rate limiter, where so many requests may wait, oldest first.</summary>
    internal TokenBucketRateLimiterOptions Bucket(int waiting = 0) =>
        new()
        {
            TokenLimit = Permits,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = Period,
            QueueLimit = waiting,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        };
}
