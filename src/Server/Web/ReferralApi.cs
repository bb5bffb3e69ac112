using Tarnby.Storage;

namespace Tarnby.Server;

/// <summary>Who invited whom. A promoter's first invitees each bring a mail with the reward of <c>referral.json</c>.</summary>
internal sealed class ReferralApi(LocalServer server)
{
    private const int MaxRewarded = 20;

    private readonly Database db = server.Database;

    public void Map(WebRoutes api)
    {
        // A row outlives its invitee while the promoter's rewarded count needs it, so that deleting accounts earns the
        // promoter no further rewards and that count never goes down; past that, the rows of invitees that went are
        // dropped as they go, and those that a database from before this was kept holds when the server starts. The
        // limit counts only invitees that are still players, so that those who go, deleted or pruned, leave room. The
        // trigger is made anew at each start, so that a database never keeps one of an older server.
        db.ExecuteScript(
            $"""
            create table if not exists referrals (
                invitee integer primary key,
                promoter integer not null references players(id) on delete cascade);
            create index if not exists referrals_by_promoter on referrals (promoter);
            drop trigger if exists referrals_keep_gone_invitees_only_for_rewards;
            create trigger referrals_keep_gone_invitees_only_for_rewards after delete on players begin
                {TrimGone("select promoter from referrals where invitee = old.id")};
            end;
            {TrimGone("select promoter from referrals")};
            """
        );
        api.Get("/promotion/promoter", Promoter);
        api.Post("/promotion/bind", Bind);
        api.Get("/promotions", Invitees);
        api.Get("/promotion/share/count", call => new { count = InviteesOf(call.Caller.PlayerId).Count });
        api.Get(
            "/promotion/rewarded/count",
            call => new { count = Math.Min(Referred(call.Caller.PlayerId), MaxRewarded) }
        );
    }

    private object Promoter(WebCall call) =>
        new
        {
            promoter = db.Scalar(
                "select user_id from referrals join players on id = promoter where invitee = ?",
                call.Caller.PlayerId
            ) ?? 0,
        };

    private void Bind(WebCall call)
    {
        var (me, promoterUser) = (call.Caller.PlayerId, call.Number("promoter"));
        // By user, or an account could invite its own player in the other zone.
        WebRefusal.If(promoterUser == call.Caller.UserId, WebCode.PromotionCannotBeSelf);
        var promoter =
            server.Accounts.FindPlayer(promoterUser, call.Zone) ?? throw new WebRefusal(WebCode.UserNotExist);
        WebRefusal.If(
            db.Execute("insert or ignore into referrals values (?, ?)", me, promoter) == 0,
            WebCode.PromotionExist
        );
        WebRefusal.If(InviteesOf(promoter).Count > server.Options.Limits.MaxInvitees, WebCode.PromotionLimit);
        if (Referred(promoter) <= MaxRewarded)
            ServerContent.Read<Letter>("referral.json").SendTo(promoter, server.Notifications);
    }

    private object Invitees(WebCall call)
    {
        var invitees = InviteesOf(call.Caller.PlayerId);
        var players = invitees
            .Select(invitee => server.Players.StandingOf(call.Zone, invitee))
            .OfType<Standing>()
            .OrderByDescending(player => player.Depth)
            .ThenBy(player => player.CreatedAt)
            .ThenBy(player => player.PlayerId);
        return new { passives = players.Select(RankRow.Of).ToList() };
    }

    /// <summary>The promoter's invitees that are still players.</summary>
    private List<uint> InviteesOf(uint promoter) =>
        db.Query(
            "select invitee from referrals join players on id = invitee where promoter = ?",
            row => row.UInt32(0),
            promoter
        );

    /// <summary>The promoter's invitees, with those that have gone while they counted towards its rewards.</summary>
    private long Referred(uint promoter) =>
        db.Scalar("select count(*) from referrals where promoter = ?", promoter) ?? 0;

    // Of the promoters' invitees that have gone, keeps only as many as bring the rows to the rewarded count, so that
    // that count never goes down and no new invitee brings a reward that an earlier one has brought already.
    private static string TrimGone(string promoters) =>
        $"""
            delete from referrals where invitee in (
                select invitee from (
                    select invitee, promoter, row_number() over (partition by promoter order by invitee) as nth
                    from referrals
                    where promoter in ({promoters}) and invitee not in (select id from players)) gone
                where nth > {MaxRewarded} - (
                    select count(*) from referrals kept join players on id = kept.invitee
                    where kept.promoter = gone.promoter))
            """;
}
