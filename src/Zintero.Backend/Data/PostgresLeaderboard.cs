/*
 * Keeps a PostgreSQL leaderboard's SQL as text, with one helper that draws tie-break numbers. The
 * scripts from Schema to Places must run in the order they stand: each alters, drops or calls what
 * earlier ones left, so Places still relies on the rank and page functions from Ties and on
 * leaderboard_tie_count from TieLocks. The statements at the end enter through leaderboard_post,
 * which writes the player's row, reads the place and only then updates the counts, or through
 * leaderboard_page, which walks those counts down to a score. Both rest on scores, score_counts
 * and tie_counts agreeing, with score_seq ordering equal scores.
 */
using System.Data.Common;

namespace Zintero.Backend.Data;

/// <summary>
/// The leaderboard's work on PostgreSQL, as functions kept in the database: a post and a page each
/// cost one statement, where the same steps sent one by one would wait on a round trip per depth of
/// the tree of counts. The tree and the ranks are those of <see cref="LeaderboardStore"/>; what
/// differs is where the counts live while many posts run at once.
/// <para>
/// Every new player counts at the root and at every run above their score, so if each run were one
/// row, all posts would queue on the same few rows until each commit. Here each run's count is
/// spread over <see cref="Shards"/> rows, a post adding to the one its connection's server process
/// picks, and reads add them up. The tie order comes from a sequence rather than a counter row, and
/// a board's size from its root counts.
/// </para>
/// <para>
/// Since the fifth version a run is spread over as many rows as its share of the board calls for:
/// posts land in runs about as often as players do, so a run that holds a fraction f of the board
/// takes 1 + f·<see cref="MaxShards"/> rows (the root all of them, a run of one player in a thousand
/// one row), and every row of a busy run meets about as many posts as any other. A read of a quiet
/// run adds up one row. Below the root, a run of prefix 0 (every score smaller than the run's width,
/// the same rows as its parent's) is not kept: no rank reads it, and a page's walk takes what is
/// left under the parent when it passes the other children.
/// </para>
/// </summary>
public static class PostgresLeaderboard
{
    /// <summary>
    /// How many rows a run's count is spread over: a post holds its row only from its last statement
    /// to its commit, so a few are enough, and every read adds up that many rows per run.
    /// </summary>
    public const int Shards = 8;

    /// <summary>Brings a schema with one count row per run to the spread one, with the first version of the functions.</summary>
    public const string Schema = """
        ALTER TABLE score_counts ADD COLUMN IF NOT EXISTS shard BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE score_counts DROP CONSTRAINT IF EXISTS score_counts_pkey;
        ALTER TABLE score_counts ADD PRIMARY KEY (board, depth, prefix, shard);
        CREATE SEQUENCE IF NOT EXISTS score_seq AS BIGINT;
        SELECT setval('score_seq', coalesce((SELECT max(seq) FROM scores), 0) + 1, false);
        DROP TABLE IF EXISTS boards;

        -- Adds delta to the runs holding score from depth 'from' down, in this connection's shard; in
        -- the order of the key, so two posts never wait on each other's rows crosswise.
        CREATE OR REPLACE FUNCTION leaderboard_count(b TEXT, old_score BIGINT, new_score BIGINT)
        RETURNS VOID LANGUAGE sql AS $fn$
            INSERT INTO score_counts AS c (board, depth, prefix, shard, n)
            SELECT b, d, x.prefix, pg_backend_pid() % 32, x.delta
            FROM generate_series(1, 16) d,
                 LATERAL (VALUES (old_score >> (4 * (16 - d)), -1), (new_score >> (4 * (16 - d)), 1)) x (prefix, delta)
            WHERE x.prefix IS NOT NULL
              AND (old_score IS NULL OR (old_score >> (4 * (16 - d))) <> (new_score >> (4 * (16 - d))))
            ORDER BY d, x.prefix
            ON CONFLICT (board, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        $fn$;

        -- The board's size, and the 1-based place of (score, seq): at each depth the higher runs under
        -- the same parent, then the holders of that score ahead of it. For the newest holder those are
        -- everyone in the score's own count but the few who came after it.
        CREATE OR REPLACE FUNCTION leaderboard_rank(b TEXT, s BIGINT, q BIGINT, newest BOOLEAN, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE sql STABLE AS $fn$
            SELECT 1 + (SELECT sum(h.n) FROM generate_series(1, 16) d,
                        LATERAL (SELECT coalesce(sum(c.n), 0) AS n FROM score_counts c WHERE c.board = b AND c.depth = d
                                 AND c.prefix > (s >> (4 * (16 - d))) AND c.prefix <= ((s >> (4 * (16 - d))) | 15)) h)
                     + CASE WHEN newest
                       THEN (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = s) - 1
                            - (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq > q)
                       ELSE (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq < q) END,
                   (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 1);
        $fn$;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
        BEGIN
            SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false) r;
                kept := held;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq) VALUES (b, player, new_score, nextval('score_seq'))
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO held_seq;
                IF FOUND THEN
                    PERFORM leaderboard_count(b, NULL, new_score);
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true) r;
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false) r;
                kept := held;
                RETURN;
            END IF;
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO held_seq;
            -- Runs both scores share keep their count; the move starts where their paths part.
            PERFORM leaderboard_count(b, held, new_score);
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true) r;
            kept := new_score;
        END;
        $fn$;

        -- The page's rows from the 0-based rank 'skip': the tree leads down to the exact score holding
        -- it, and the rows follow from there by a keyset seek on the rank index. Stable, so the walk
        -- and the rows read one snapshot.
        CREATE OR REPLACE FUNCTION leaderboard_page(b TEXT, skip BIGINT, size INT)
        RETURNS TABLE (entry_score BIGINT, entry_user_name TEXT, entry_facebook_name TEXT)
        LANGUAGE plpgsql STABLE AS $fn$
        DECLARE
            parent BIGINT := 0;
            child RECORD;
            went BOOLEAN;
        BEGIN
            FOR d IN 1..16 LOOP
                went := false;
                FOR child IN SELECT c.prefix, sum(c.n) AS n FROM score_counts c
                             WHERE c.board = b AND c.depth = d AND c.prefix BETWEEN parent << 4 AND (parent << 4) | 15
                             GROUP BY c.prefix ORDER BY c.prefix DESC LOOP
                    IF skip < child.n THEN
                        parent := child.prefix;
                        went := true;
                        EXIT;
                    END IF;
                    skip := skip - child.n;
                END LOOP;
                IF NOT went THEN
                    RETURN;
                END IF;
            END LOOP;
            RETURN QUERY
                SELECT s.score, p.user_name, p.facebook_name
                FROM ((SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score = parent
                       ORDER BY t.seq OFFSET skip LIMIT size)
                      UNION ALL
                      (SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score < parent
                       ORDER BY t.score DESC, t.seq LIMIT size)) s
                JOIN players p ON p.id = s.player_id
                ORDER BY s.score DESC, s.seq
                LIMIT size;
        END;
        $fn$;
        """;

    /// <summary>
    /// The functions' second version, each statement planned once per connection: PL/pgSQL keeps
    /// its plans, where a SQL function called from another is planned again at every call.
    /// </summary>
    public static readonly string Functions = """
        DROP FUNCTION IF EXISTS leaderboard_rank(TEXT, BIGINT, BIGINT, BOOLEAN);

        -- Adds one to the runs holding new_score and takes one from those holding old_score (if any),
        -- below the depth where their paths part, in this connection's shard; in the order of the key,
        -- so two posts never wait on each other's rows crosswise.
        CREATE OR REPLACE FUNCTION leaderboard_count(b TEXT, old_score BIGINT, new_score BIGINT)
        RETURNS VOID LANGUAGE plpgsql AS $fn$
        BEGIN
            INSERT INTO score_counts AS c (board, depth, prefix, shard, n)
            SELECT b, d, x.prefix, pg_backend_pid() % {{SHARDS}}, x.delta
            FROM generate_series(1, 16) d,
                 LATERAL (VALUES (old_score >> (4 * (16 - d)), -1), (new_score >> (4 * (16 - d)), 1)) x (prefix, delta)
            WHERE x.prefix IS NOT NULL
              AND (old_score IS NULL OR (old_score >> (4 * (16 - d))) <> (new_score >> (4 * (16 - d))))
            ORDER BY d, x.prefix
            ON CONFLICT (board, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        END;
        $fn$;

        -- The board's size, and the 1-based place of (score, seq): at each depth the higher runs under
        -- the same parent, then the holders of that score ahead of it. A new best is counted only
        -- after its place is read (so its count rows are held for as short a time as can be): its
        -- ties are everyone in the score's count but the few who came after it, and 'added' is
        -- one for a player the counts do not hold yet.
        CREATE OR REPLACE FUNCTION leaderboard_rank(b TEXT, s BIGINT, q BIGINT, uncounted BOOLEAN, added BIGINT,
            OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql STABLE AS $fn$
        BEGIN
            SELECT 1 + (SELECT sum(h.n) FROM generate_series(1, 16) d,
                        LATERAL (SELECT coalesce(sum(c.n), 0) AS n FROM score_counts c WHERE c.board = b AND c.depth = d
                                 AND c.prefix > (s >> (4 * (16 - d))) AND c.prefix <= ((s >> (4 * (16 - d))) | 15)) h)
                     + CASE WHEN uncounted
                       THEN (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = s)
                            - (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq > q)
                       ELSE (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq < q) END,
                   (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 1) + added
            INTO place, size;
        END;
        $fn$;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
        BEGIN
            SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq) VALUES (b, player, new_score, nextval('score_seq'))
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO held_seq;
                IF FOUND THEN
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 1) r;
                    PERFORM leaderboard_count(b, NULL, new_score);
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO held_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 0) r;
            PERFORM leaderboard_count(b, held, new_score);
            kept := new_score;
        END;
        $fn$;

        -- The page's rows from the 0-based rank 'skip', in one statement: the walk goes down the tree,
        -- at each depth into the child whose running count (highest scores first) passes what is left
        -- to skip, to the exact score holding that rank; the rows follow from there by a keyset seek
        -- on the rank index.
        CREATE OR REPLACE FUNCTION leaderboard_page(b TEXT, skip BIGINT, size INT)
        RETURNS TABLE (entry_score BIGINT, entry_user_name TEXT, entry_facebook_name TEXT)
        LANGUAGE plpgsql STABLE AS $fn$
        BEGIN
            RETURN QUERY
            WITH RECURSIVE walk (depth, prefix, left_over) AS (
                -- Above the depth where the top score's path leaves zero, every score's path is zero
                -- too: the walk starts there.
                SELECT coalesce((SELECT min(d) FROM generate_series(1, 16) d WHERE (top.score >> (4 * (16 - d))) > 0), 16) - 1,
                       0::BIGINT, skip
                FROM (SELECT t.score FROM scores t WHERE t.board = b ORDER BY t.score DESC, t.seq LIMIT 1) top
                UNION ALL
                SELECT w.depth + 1, k.prefix, w.left_over - (k.upto - k.n)
                FROM walk w
                CROSS JOIN LATERAL (
                    SELECT g.prefix, g.n, (sum(g.n) OVER (ORDER BY g.prefix DESC))::BIGINT AS upto
                    FROM (SELECT c.prefix, sum(c.n)::BIGINT AS n FROM score_counts c
                          WHERE c.board = b AND c.depth = w.depth + 1 AND c.prefix BETWEEN w.prefix << 4 AND (w.prefix << 4) | 15
                          GROUP BY c.prefix) g
                ) k
                WHERE w.depth < 16 AND k.upto > w.left_over AND k.upto - k.n <= w.left_over
            )
            SELECT s.score, p.user_name, p.facebook_name
            FROM (SELECT walk.prefix, walk.left_over FROM walk WHERE walk.depth = 16) w,
                 LATERAL ((SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score = w.prefix
                           ORDER BY t.seq OFFSET w.left_over LIMIT size)
                          UNION ALL
                          (SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score < w.prefix
                           ORDER BY t.score DESC, t.seq LIMIT size)) s
            JOIN players p ON p.id = s.player_id
            ORDER BY s.score DESC, s.seq
            LIMIT size;
        END;
        $fn$;
        """.Replace("{{SHARDS}}", Shards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);


    /// <summary>The post function, third version: a post that keeps the best reads it and its place from one snapshot.</summary>
    public const string PostFunction = """
        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
        BEGIN
            SELECT t.score INTO held FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                -- The best and its place from one snapshot: a racing post by the same player may
                -- raise the best in between two statements. A best only rises, so it still stands.
                SELECT t.score, r.place, r.size INTO kept, place, size
                FROM scores t, LATERAL leaderboard_rank(b, t.score, t.seq, false, 0) r
                WHERE t.board = b AND t.player_id = player;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq) VALUES (b, player, new_score, nextval('score_seq'))
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO held_seq;
                IF FOUND THEN
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 1) r;
                    PERFORM leaderboard_count(b, NULL, new_score);
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO held_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 0) r;
            PERFORM leaderboard_count(b, held, new_score);
            kept := new_score;
        END;
        $fn$;
        """;

    /// <summary>In the fourth version, a run that holds at least one player in this many of its board's counts in the poster's shard.</summary>
    public const int HotShare = 64;

    /// <summary>
    /// How many rows the root's count is spread over: about as many as posts that run at once, so
    /// that they seldom wait on each other's row until their commits.
    /// </summary>
    public const int MaxShards = 64;

    /// <summary>
    /// The fourth version: the spread kept to the runs many posts share, no runs of prefix 0 below
    /// the root, and a page walked one depth at a time. Every statement keeps one plan for all
    /// arguments (their shapes do not change with them, and planning them anew cost more than
    /// running them), and none is compiled to machine code, which would take longer than the run.
    /// </summary>
    public static readonly string Counts = """
        DELETE FROM score_counts WHERE depth BETWEEN 2 AND 15 AND prefix = 0;
        WITH moved AS (DELETE FROM score_counts WHERE shard <> 0 RETURNING board, depth, prefix, n)
        INSERT INTO score_counts AS c (board, depth, prefix, shard, n)
        SELECT board, depth, prefix, 0, sum(n) FROM moved GROUP BY board, depth, prefix
        ON CONFLICT (board, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        DROP FUNCTION IF EXISTS leaderboard_count(TEXT, BIGINT, BIGINT);

        -- Adds one to the runs holding new_score and takes one from those holding old_score (if any),
        -- below the depth where their paths part; in the poster's shard where the run is busy, in
        -- shard 0 otherwise, and in the order of the key, so two posts never wait on each other's rows
        -- crosswise. 'size' is the board's size as the post found it.
        CREATE OR REPLACE FUNCTION leaderboard_count(b TEXT, old_score BIGINT, new_score BIGINT, size BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            INSERT INTO score_counts AS c (board, depth, prefix, shard, n)
            SELECT b, x.depth, x.prefix,
                   CASE WHEN {{HOT}} * (SELECT coalesce(sum(h.n), 0) FROM score_counts h
                                       WHERE h.board = b AND h.depth = x.depth AND h.prefix = x.prefix) >= size
                        THEN pg_backend_pid() % {{SHARDS}} ELSE 0 END,
                   x.delta
            FROM (SELECT d AS depth, v.prefix, v.delta
                  FROM generate_series(1, 16) d,
                       LATERAL (VALUES (old_score >> (4 * (16 - d)), -1), (new_score >> (4 * (16 - d)), 1)) v (prefix, delta)
                  WHERE v.prefix IS NOT NULL AND (v.prefix <> 0 OR d = 1 OR d = 16)
                    AND (old_score IS NULL OR (old_score >> (4 * (16 - d))) <> (new_score >> (4 * (16 - d))))) x
            ORDER BY x.depth, x.prefix
            ON CONFLICT (board, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        END;
        $fn$;

        ALTER FUNCTION leaderboard_rank(TEXT, BIGINT, BIGINT, BOOLEAN, BIGINT) SET jit = off;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
        BEGIN
            SELECT t.score INTO held FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                -- The best and its place from one snapshot: a racing post by the same player may
                -- raise the best in between two statements. A best only rises, so it still stands.
                SELECT t.score, r.place, r.size INTO kept, place, size
                FROM scores t, LATERAL leaderboard_rank(b, t.score, t.seq, false, 0) r
                WHERE t.board = b AND t.player_id = player;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq) VALUES (b, player, new_score, nextval('score_seq'))
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO held_seq;
                IF FOUND THEN
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 1) r;
                    PERFORM leaderboard_count(b, NULL, new_score, size);
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO held_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, held_seq, true, 0) r;
            PERFORM leaderboard_count(b, held, new_score, size);
            kept := new_score;
        END;
        $fn$;

        -- The page's rows from the 0-based rank 'skip': the walk goes down the tree from the depth
        -- where the top score's path leaves zero (above it every score's path is zero), at each depth
        -- into the child whose running count (highest scores first) passes what is left to skip, to
        -- the exact score holding that rank; the rows follow from there by a keyset seek on the rank
        -- index. Under a parent of prefix 0 the child of prefix 0 is not kept: the walk goes there
        -- once it has passed the others. Stable, so the walk and the rows read one snapshot.
        CREATE OR REPLACE FUNCTION leaderboard_page(b TEXT, skip BIGINT, size INT)
        RETURNS TABLE (entry_score BIGINT, entry_user_name TEXT, entry_facebook_name TEXT)
        LANGUAGE plpgsql STABLE SET jit = off SET plan_cache_mode = force_generic_plan AS $fn$
        DECLARE
            top BIGINT;
            first_depth INT := 16;
            parent BIGINT := 0;
            prefixes BIGINT[];
            counts BIGINT[];
            went BOOLEAN;
        BEGIN
            SELECT t.score INTO top FROM scores t WHERE t.board = b ORDER BY t.score DESC, t.seq LIMIT 1;
            IF NOT FOUND THEN
                RETURN;
            END IF;
            WHILE first_depth > 1 AND (top >> (4 * (17 - first_depth))) > 0 LOOP
                first_depth := first_depth - 1;
            END LOOP;
            FOR d IN first_depth..16 LOOP
                SELECT array_agg(g.prefix ORDER BY g.prefix DESC), array_agg(g.n ORDER BY g.prefix DESC) INTO prefixes, counts
                FROM (SELECT c.prefix, sum(c.n) AS n FROM score_counts c
                      WHERE c.board = b AND c.depth = d
                        AND c.prefix BETWEEN CASE WHEN parent = 0 AND d > 1 AND d < 16 THEN 1 ELSE parent << 4 END
                                         AND (parent << 4) | 15
                      GROUP BY c.prefix) g;
                went := false;
                FOR i IN 1..coalesce(array_length(prefixes, 1), 0) LOOP
                    IF skip < counts[i] THEN
                        parent := prefixes[i];
                        went := true;
                        EXIT;
                    END IF;
                    skip := skip - counts[i];
                END LOOP;
                -- Past the end of the board, unless what is left lies under the unkept child 0.
                IF NOT went AND (parent <> 0 OR d = 1 OR d = 16) THEN
                    RETURN;
                END IF;
            END LOOP;
            RETURN QUERY
                SELECT s.score, p.user_name, p.facebook_name
                FROM ((SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score = parent
                       ORDER BY t.seq OFFSET skip LIMIT size)
                      UNION ALL
                      (SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score < parent
                       ORDER BY t.score DESC, t.seq LIMIT size)) s
                JOIN players p ON p.id = s.player_id
                ORDER BY s.score DESC, s.seq
                LIMIT size;
        END;
        $fn$;
        """.Replace("{{SHARDS}}", Shards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{{HOT}}", HotShare.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The fifth version: each run spread over rows in proportion to its share of the board.</summary>
    public static readonly string SpreadByShare = """
        -- Adds one to the runs holding new_score and takes one from those holding old_score (if any),
        -- below the depth where their paths part, in the row this connection's server process picks
        -- among 1 + MAX·(the run's count)/size rows; in the order of the key, so two posts never wait on
        -- each other's rows crosswise. 'size' is the board's size as the post found it.
        CREATE OR REPLACE FUNCTION leaderboard_count(b TEXT, old_score BIGINT, new_score BIGINT, size BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            INSERT INTO score_counts AS c (board, depth, prefix, shard, n)
            SELECT b, x.depth, x.prefix,
                   pg_backend_pid() % least({{MAX}}, 1 + {{MAX}} * (SELECT coalesce(sum(h.n), 0)::BIGINT FROM score_counts h
                                                                 WHERE h.board = b AND h.depth = x.depth AND h.prefix = x.prefix)
                                                   / greatest(size, 1)),
                   x.delta
            FROM (SELECT d AS depth, v.prefix, v.delta
                  FROM generate_series(1, 16) d,
                       LATERAL (VALUES (old_score >> (4 * (16 - d)), -1), (new_score >> (4 * (16 - d)), 1)) v (prefix, delta)
                  WHERE v.prefix IS NOT NULL AND (v.prefix <> 0 OR d = 1 OR d = 16)
                    AND (old_score IS NULL OR (old_score >> (4 * (16 - d))) <> (new_score >> (4 * (16 - d))))) x
            ORDER BY x.depth, x.prefix
            ON CONFLICT (board, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        END;
        $fn$;
        """.Replace("{{MAX}}", MaxShards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// The sixth version: a score with many holders counts its ties in a tree of its own over seq
    /// (<c>tie_counts</c>, see <see cref="LeaderboardStore"/>), spread like the other by each run's
    /// share of the score's holders. A score's tree is built only while no other post joins or
    /// leaves that score: each such post holds a shared lock on the score until its commit, and the
    /// builder builds only if it can take that lock alone at once, so no holder is left out and no
    /// post waits for a build it did not ask for.
    /// </summary>
    public static readonly string Ties = """
        -- Adds delta to the runs of score s's tree that hold seq q, in the row this connection's server
        -- process picks among 1 + MAX·(the run's count)/holders rows, in the order of the key.
        CREATE OR REPLACE FUNCTION leaderboard_tie_count(b TEXT, s BIGINT, q BIGINT, delta BIGINT, holders BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            INSERT INTO tie_counts AS c (board, score, depth, prefix, shard, n)
            SELECT b, s, d, q >> (4 * (16 - d)),
                   pg_backend_pid() % least({{MAX}}, 1 + {{MAX}} * (SELECT coalesce(sum(h.n), 0)::BIGINT FROM tie_counts h
                                                                 WHERE h.board = b AND h.score = s AND h.depth = d
                                                                   AND h.prefix = q >> (4 * (16 - d)))
                                                   / greatest(holders, 1)),
                   delta
            FROM generate_series(1, 16) d
            WHERE (q >> (4 * (16 - d))) <> 0
            ORDER BY d
            ON CONFLICT (board, score, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        END;
        $fn$;

        -- Whether score s has a tree of its own; without one, takes the shared lock that keeps its
        -- tree from being built until this transaction commits, and looks again.
        CREATE OR REPLACE FUNCTION leaderboard_tie_tree(b TEXT, s BIGINT)
        RETURNS BOOLEAN LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            IF EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = s AND m.depth = 0) THEN
                RETURN true;
            END IF;
            PERFORM pg_advisory_xact_lock_shared(hashtextextended(b, s));
            RETURN EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = s AND m.depth = 0);
        END;
        $fn$;

        -- A post's part in the trees of ties: out of the tree of the score it leaves (if any) and into
        -- that of the score it reaches, where those have one; the reached score's tree is built once
        -- the score has enough holders, unless another post is joining or leaving it just now (a
        -- later post builds it then).
        CREATE OR REPLACE FUNCTION leaderboard_ties(b TEXT, old_score BIGINT, old_seq BIGINT, new_score BIGINT, new_seq BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            holders BIGINT;
        BEGIN
            IF old_score IS NOT NULL AND leaderboard_tie_tree(b, old_score) THEN
                PERFORM leaderboard_tie_count(b, old_score, old_seq, -1,
                    (SELECT coalesce(sum(c.n), 0)::BIGINT FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = old_score));
            END IF;
            SELECT coalesce(sum(c.n), 0)::BIGINT INTO holders FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = new_score;
            IF leaderboard_tie_tree(b, new_score) THEN
                PERFORM leaderboard_tie_count(b, new_score, new_seq, 1, holders);
            ELSIF holders >= {{TIES}} AND pg_try_advisory_xact_lock(hashtextextended(b, new_score))
                  AND NOT EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = new_score AND m.depth = 0) THEN
                INSERT INTO tie_counts (board, score, depth, prefix, shard, n) VALUES (b, new_score, 0, 0, 0, 0);
                INSERT INTO tie_counts (board, score, depth, prefix, shard, n)
                SELECT b, new_score, d, t.seq >> (4 * (16 - d)), 0, count(*)
                FROM scores t, generate_series(1, 16) d
                WHERE t.board = b AND t.score = new_score AND (t.seq >> (4 * (16 - d))) <> 0
                GROUP BY d, t.seq >> (4 * (16 - d));
            END IF;
        END;
        $fn$;

        -- The board's size, and the 1-based place of (score, seq): at each depth the higher runs under
        -- the same parent, then the holders of that score ahead of it. A new best is counted only
        -- after its place is read: its ties are everyone in the score's count but the few who came
        -- after it, and 'added' is one for a player the counts do not hold yet. A best that stays
        -- counts its ties from the score's own tree where it has one: everyone but the later ones.
        CREATE OR REPLACE FUNCTION leaderboard_rank(b TEXT, s BIGINT, q BIGINT, uncounted BOOLEAN, added BIGINT,
            OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql STABLE SET jit = off AS $fn$
        BEGIN
            SELECT 1 + (SELECT sum(h.n) FROM generate_series(1, 16) d,
                        LATERAL (SELECT coalesce(sum(c.n), 0) AS n FROM score_counts c WHERE c.board = b AND c.depth = d
                                 AND c.prefix > (s >> (4 * (16 - d))) AND c.prefix <= ((s >> (4 * (16 - d))) | 15)) h)
                     + CASE WHEN uncounted
                       THEN (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = s)
                            - (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq > q)
                       WHEN EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = s AND m.depth = 0)
                       THEN (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = s) - 1
                            - (SELECT coalesce(sum(h.n), 0) FROM generate_series(1, 16) d,
                               LATERAL (SELECT coalesce(sum(c.n), 0) AS n FROM tie_counts c WHERE c.board = b AND c.score = s AND c.depth = d
                                        AND c.prefix > (q >> (4 * (16 - d))) AND c.prefix <= ((q >> (4 * (16 - d))) | 15)) h)
                       ELSE (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq < q) END,
                   (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 1) + added
            INTO place, size;
        END;
        $fn$;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
            new_seq BIGINT;
        BEGIN
            SELECT t.score INTO held FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                -- The best and its place from one snapshot: a racing post by the same player may
                -- raise the best in between two statements. A best only rises, so it still stands.
                SELECT t.score, r.place, r.size INTO kept, place, size
                FROM scores t, LATERAL leaderboard_rank(b, t.score, t.seq, false, 0) r
                WHERE t.board = b AND t.player_id = player;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq) VALUES (b, player, new_score, nextval('score_seq'))
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO new_seq;
                IF FOUND THEN
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, new_seq, true, 1) r;
                    PERFORM leaderboard_count(b, NULL, new_score, size);
                    PERFORM leaderboard_ties(b, NULL, NULL, new_score, new_seq);
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO new_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, new_seq, true, 0) r;
            PERFORM leaderboard_count(b, held, new_score, size);
            PERFORM leaderboard_ties(b, held, held_seq, new_score, new_seq);
            kept := new_score;
        END;
        $fn$;

        -- The page's rows from the 0-based rank 'skip': the walk goes down the tree from the depth
        -- where the top score's path leaves zero, at each depth into the child whose running count
        -- (highest scores first) passes what is left to skip, to the exact score holding that rank.
        -- Under a parent of prefix 0 the child of prefix 0 is not kept: the walk goes there once it
        -- has passed the others. Where the page starts among holders of a score with a tree of its
        -- own, a second walk down that tree (latest first) finds the seq of the first row; otherwise
        -- the few holders before it are skipped. The rows follow by a keyset seek on the rank index.
        -- Stable, so the walks and the rows read one snapshot.
        CREATE OR REPLACE FUNCTION leaderboard_page(b TEXT, skip BIGINT, size INT)
        RETURNS TABLE (entry_score BIGINT, entry_user_name TEXT, entry_facebook_name TEXT)
        LANGUAGE plpgsql STABLE SET jit = off SET plan_cache_mode = force_generic_plan AS $fn$
        DECLARE
            top BIGINT;
            first_depth INT := 16;
            parent BIGINT := 0;
            holders BIGINT := 0;
            prefixes BIGINT[];
            counts BIGINT[];
            went BOOLEAN;
            newest BIGINT;
            later BIGINT;
            from_seq BIGINT := 0;
        BEGIN
            SELECT t.score INTO top FROM scores t WHERE t.board = b ORDER BY t.score DESC, t.seq LIMIT 1;
            IF NOT FOUND THEN
                RETURN;
            END IF;
            WHILE first_depth > 1 AND (top >> (4 * (17 - first_depth))) > 0 LOOP
                first_depth := first_depth - 1;
            END LOOP;
            FOR d IN first_depth..16 LOOP
                SELECT array_agg(g.prefix ORDER BY g.prefix DESC), array_agg(g.n ORDER BY g.prefix DESC) INTO prefixes, counts
                FROM (SELECT c.prefix, sum(c.n) AS n FROM score_counts c
                      WHERE c.board = b AND c.depth = d
                        AND c.prefix BETWEEN CASE WHEN parent = 0 AND d > 1 AND d < 16 THEN 1 ELSE parent << 4 END
                                         AND (parent << 4) | 15
                      GROUP BY c.prefix) g;
                went := false;
                FOR i IN 1..coalesce(array_length(prefixes, 1), 0) LOOP
                    IF skip < counts[i] THEN
                        parent := prefixes[i];
                        holders := counts[i];
                        went := true;
                        EXIT;
                    END IF;
                    skip := skip - counts[i];
                END LOOP;
                -- Past the end of the board, unless what is left lies under the unkept child 0.
                IF NOT went AND (parent <> 0 OR d = 1 OR d = 16) THEN
                    RETURN;
                END IF;
            END LOOP;
            IF skip > 0 AND EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = parent AND m.depth = 0) THEN
                later := holders - 1 - skip;
                SELECT max(t.seq) INTO newest FROM scores t WHERE t.board = b AND t.score = parent;
                FOR d IN 1..16 LOOP
                    CONTINUE WHEN (newest >> (4 * (16 - d))) = 0;
                    SELECT array_agg(g.prefix ORDER BY g.prefix DESC), array_agg(g.n ORDER BY g.prefix DESC) INTO prefixes, counts
                    FROM (SELECT c.prefix, sum(c.n) AS n FROM tie_counts c
                          WHERE c.board = b AND c.score = parent AND c.depth = d
                            AND c.prefix BETWEEN greatest(from_seq << 4, 1) AND (from_seq << 4) | 15
                          GROUP BY c.prefix) g;
                    went := false;
                    FOR i IN 1..coalesce(array_length(prefixes, 1), 0) LOOP
                        IF later < counts[i] THEN
                            from_seq := prefixes[i];
                            went := true;
                            EXIT;
                        END IF;
                        later := later - counts[i];
                    END LOOP;
                    IF NOT went THEN
                        from_seq := from_seq << 4;
                    END IF;
                END LOOP;
                skip := 0;
            END IF;
            RETURN QUERY
                SELECT s.score, p.user_name, p.facebook_name
                FROM ((SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score = parent AND t.seq >= from_seq
                       ORDER BY t.seq OFFSET skip LIMIT size)
                      UNION ALL
                      (SELECT t.player_id, t.score, t.seq FROM scores t WHERE t.board = b AND t.score < parent
                       ORDER BY t.score DESC, t.seq LIMIT size)) s
                JOIN players p ON p.id = s.player_id
                ORDER BY s.score DESC, s.seq
                LIMIT size;
        END;
        $fn$;
        """.Replace("{{MAX}}", MaxShards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{{TIES}}", LeaderboardStore.TieTreeFrom.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// The seventh version: a new player's post to a score without a tree of ties spends one more
    /// statement on it, not four. The score's shared lock comes with the statement that writes the
    /// player's row, so every later statement sees a tree built before the lock was granted; one
    /// statement then counts the player in the tree, if there is one, and reads how many hold the
    /// score. Each step of a build is a statement of its own, so the look for a tree comes after the
    /// builder's lock (the server may take the terms of one condition in any order).
    /// </summary>
    public static readonly string TieLocks = """
        DROP FUNCTION IF EXISTS leaderboard_tie_tree(TEXT, BIGINT);
        DROP FUNCTION IF EXISTS leaderboard_tie_count(TEXT, BIGINT, BIGINT, BIGINT, BIGINT);

        -- Adds delta to the runs of score s's tree that hold seq q, if s has a tree, in the row this
        -- connection's server process picks among 1 + MAX·(the run's count)/(the score's holders)
        -- rows, in the order of the key.
        CREATE OR REPLACE FUNCTION leaderboard_tie_count(b TEXT, s BIGINT, q BIGINT, delta BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            INSERT INTO tie_counts AS c (board, score, depth, prefix, shard, n)
            SELECT b, s, d, q >> (4 * (16 - d)),
                   pg_backend_pid() % least({{MAX}}, 1 + {{MAX}} * (SELECT coalesce(sum(h.n), 0)::BIGINT FROM tie_counts h
                                                                 WHERE h.board = b AND h.score = s AND h.depth = d
                                                                   AND h.prefix = q >> (4 * (16 - d)))
                                                   / greatest((SELECT coalesce(sum(k.n), 0)::BIGINT FROM score_counts k
                                                               WHERE k.board = b AND k.depth = 16 AND k.prefix = s), 1)),
                   delta
            FROM generate_series(1, 16) d
            WHERE (q >> (4 * (16 - d))) <> 0
              AND EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = s AND m.depth = 0)
            ORDER BY d
            ON CONFLICT (board, score, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n;
        END;
        $fn$;

        -- A post's part in the trees of ties, once its counts are in: out of the tree of the score it
        -- leaves (if any) and into that of the score it reaches, where those have one. The caller
        -- holds both scores' shared locks from a statement before this one, so no tree of theirs is
        -- built until it commits, and any built before is seen here. The reached score's tree is
        -- built once the score has enough holders, unless another post is joining or leaving it just
        -- now (a later post builds it then).
        CREATE OR REPLACE FUNCTION leaderboard_ties(b TEXT, old_score BIGINT, old_seq BIGINT, new_score BIGINT, new_seq BIGINT)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            counted BIGINT;
            holders BIGINT;
        BEGIN
            IF old_score IS NOT NULL THEN
                PERFORM leaderboard_tie_count(b, old_score, old_seq, -1);
            END IF;
            WITH added AS (
                INSERT INTO tie_counts AS c (board, score, depth, prefix, shard, n)
                SELECT b, new_score, d, new_seq >> (4 * (16 - d)),
                       pg_backend_pid() % least({{MAX}}, 1 + {{MAX}} * (SELECT coalesce(sum(h.n), 0)::BIGINT FROM tie_counts h
                                                                     WHERE h.board = b AND h.score = new_score AND h.depth = d
                                                                       AND h.prefix = new_seq >> (4 * (16 - d)))
                                                       / greatest((SELECT coalesce(sum(k.n), 0)::BIGINT FROM score_counts k
                                                                   WHERE k.board = b AND k.depth = 16 AND k.prefix = new_score), 1)),
                       1
                FROM generate_series(1, 16) d
                WHERE (new_seq >> (4 * (16 - d))) <> 0
                  AND EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = new_score AND m.depth = 0)
                ORDER BY d
                ON CONFLICT (board, score, depth, prefix, shard) DO UPDATE SET n = c.n + excluded.n
                RETURNING 1)
            SELECT (SELECT count(*) FROM added),
                   (SELECT coalesce(sum(k.n), 0)::BIGINT FROM score_counts k WHERE k.board = b AND k.depth = 16 AND k.prefix = new_score)
            INTO counted, holders;
            IF counted > 0 OR holders < {{TIES}} THEN
                RETURN;
            END IF;
            IF NOT pg_try_advisory_xact_lock(hashtextextended(b, new_score)) THEN
                RETURN;
            END IF;
            IF EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = new_score AND m.depth = 0) THEN
                RETURN;
            END IF;
            INSERT INTO tie_counts (board, score, depth, prefix, shard, n) VALUES (b, new_score, 0, 0, 0, 0);
            INSERT INTO tie_counts (board, score, depth, prefix, shard, n)
            SELECT b, new_score, d, t.seq >> (4 * (16 - d)), 0, count(*)
            FROM scores t, generate_series(1, 16) d
            WHERE t.board = b AND t.score = new_score AND (t.seq >> (4 * (16 - d))) <> 0
            GROUP BY d, t.seq >> (4 * (16 - d));
        END;
        $fn$;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
            new_seq BIGINT;
        BEGIN
            SELECT t.score INTO held FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                -- The best and its place from one snapshot: a racing post by the same player may
                -- raise the best in between two statements. A best only rises, so it still stands.
                SELECT t.score, r.place, r.size INTO kept, place, size
                FROM scores t, LATERAL leaderboard_rank(b, t.score, t.seq, false, 0) r
                WHERE t.board = b AND t.player_id = player;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                -- With the score's shared lock, for leaderboard_ties.
                INSERT INTO scores (board, player_id, score, seq)
                SELECT b, player, new_score, nextval('score_seq')
                FROM (SELECT pg_advisory_xact_lock_shared(hashtextextended(b, new_score))) l
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO new_seq;
                IF FOUND THEN
                    SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, new_seq, true, 1) r;
                    PERFORM leaderboard_count(b, NULL, new_score, size);
                    PERFORM leaderboard_ties(b, NULL, NULL, new_score, new_seq);
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            PERFORM pg_advisory_xact_lock_shared(hashtextextended(b, held)), pg_advisory_xact_lock_shared(hashtextextended(b, new_score));
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO new_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, new_score, new_seq, true, 0) r;
            PERFORM leaderboard_count(b, held, new_score, size);
            PERFORM leaderboard_ties(b, held, held_seq, new_score, new_seq);
            kept := new_score;
        END;
        $fn$;
        """.Replace("{{MAX}}", MaxShards.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{{TIES}}", LeaderboardStore.TieTreeFrom.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// The eighth version: a post to scores without trees of ties spends no statement on them. The
    /// statement that reads a new best's place also reads how many hold its score and whether it and
    /// the score left behind have trees; only then is the part for the trees called.
    /// </summary>
    public static readonly string Places = """
        DROP FUNCTION IF EXISTS leaderboard_ties(TEXT, BIGINT, BIGINT, BIGINT, BIGINT);

        -- The board's size and the 1-based place of a new best (score s, seq q) before it is counted
        -- ('added' is one for a player the counts do not hold yet): at each depth the higher runs
        -- under the same parent, then everyone in the score's count but the few who came after it.
        -- Besides, how many held s before it, and whether s and old_score (if any) have trees of ties.
        CREATE OR REPLACE FUNCTION leaderboard_place(b TEXT, s BIGINT, q BIGINT, added BIGINT, old_score BIGINT,
            OUT place BIGINT, OUT size BIGINT, OUT holders BIGINT, OUT treed BOOLEAN, OUT old_treed BOOLEAN)
        LANGUAGE plpgsql STABLE SET jit = off AS $fn$
        BEGIN
            SELECT 1 + (SELECT sum(h.n) FROM generate_series(1, 16) d,
                        LATERAL (SELECT coalesce(sum(c.n), 0) AS n FROM score_counts c WHERE c.board = b AND c.depth = d
                                 AND c.prefix > (s >> (4 * (16 - d))) AND c.prefix <= ((s >> (4 * (16 - d))) | 15)) h)
                     + l.n - (SELECT count(*) FROM scores t WHERE t.board = b AND t.score = s AND t.seq > q),
                   (SELECT coalesce(sum(c.n), 0) FROM score_counts c WHERE c.board = b AND c.depth = 1) + added,
                   l.n,
                   EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = s AND m.depth = 0),
                   old_score IS NOT NULL AND EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = old_score AND m.depth = 0)
            INTO place, size, holders, treed, old_treed
            FROM (SELECT coalesce(sum(c.n), 0)::BIGINT AS n FROM score_counts c WHERE c.board = b AND c.depth = 16 AND c.prefix = s) l;
        END;
        $fn$;

        -- Counts the new best (score new_score, seq new_seq) in its score's tree, where 'treed' says
        -- it has one; otherwise builds that tree, the score having enough holders, unless another
        -- post is joining or leaving it just now (a later post builds it then). The caller holds the
        -- score's shared lock from a statement before the one that found whether it has a tree, so
        -- no tree of it is built until the caller commits, and any built before was seen. One step a
        -- statement: the server may take the terms of one condition in any order, and the look for
        -- a tree must come after the builder's lock.
        CREATE OR REPLACE FUNCTION leaderboard_ties(b TEXT, new_score BIGINT, new_seq BIGINT, treed BOOLEAN)
        RETURNS VOID LANGUAGE plpgsql SET jit = off AS $fn$
        BEGIN
            IF treed THEN
                PERFORM leaderboard_tie_count(b, new_score, new_seq, 1);
                RETURN;
            END IF;
            IF NOT pg_try_advisory_xact_lock(hashtextextended(b, new_score)) THEN
                RETURN;
            END IF;
            IF EXISTS (SELECT 1 FROM tie_counts m WHERE m.board = b AND m.score = new_score AND m.depth = 0) THEN
                RETURN;
            END IF;
            INSERT INTO tie_counts (board, score, depth, prefix, shard, n) VALUES (b, new_score, 0, 0, 0, 0);
            INSERT INTO tie_counts (board, score, depth, prefix, shard, n)
            SELECT b, new_score, d, t.seq >> (4 * (16 - d)), 0, count(*)
            FROM scores t, generate_series(1, 16) d
            WHERE t.board = b AND t.score = new_score AND (t.seq >> (4 * (16 - d))) <> 0
            GROUP BY d, t.seq >> (4 * (16 - d));
        END;
        $fn$;

        -- Keeps the better of the new and the stored score: the kept score, its place and the board's
        -- size. A post that beats nothing writes and locks nothing. A new best takes its score's
        -- shared lock (and the left score's) before the statement that finds whether they have trees
        -- of ties: see leaderboard_ties.
        CREATE OR REPLACE FUNCTION leaderboard_post(b TEXT, player TEXT, new_score BIGINT, OUT kept BIGINT, OUT place BIGINT, OUT size BIGINT)
        LANGUAGE plpgsql SET jit = off AS $fn$
        DECLARE
            held BIGINT;
            held_seq BIGINT;
            new_seq BIGINT;
            holders BIGINT;
            treed BOOLEAN;
            old_treed BOOLEAN;
        BEGIN
            SELECT t.score INTO held FROM scores t WHERE t.board = b AND t.player_id = player;
            IF FOUND AND new_score <= held THEN
                -- The best and its place from one snapshot: a racing post by the same player may
                -- raise the best in between two statements. A best only rises, so it still stands.
                SELECT t.score, r.place, r.size INTO kept, place, size
                FROM scores t, LATERAL leaderboard_rank(b, t.score, t.seq, false, 0) r
                WHERE t.board = b AND t.player_id = player;
                RETURN;
            END IF;
            LOOP
                -- The player's own row first, so two posts by one player take turns.
                SELECT t.score, t.seq INTO held, held_seq FROM scores t WHERE t.board = b AND t.player_id = player FOR UPDATE;
                EXIT WHEN FOUND;
                INSERT INTO scores (board, player_id, score, seq)
                SELECT b, player, new_score, nextval('score_seq')
                FROM (SELECT pg_advisory_xact_lock_shared(hashtextextended(b, new_score))) l
                ON CONFLICT (board, player_id) DO NOTHING
                RETURNING seq INTO new_seq;
                IF FOUND THEN
                    SELECT r.place, r.size, r.holders, r.treed INTO place, size, holders, treed
                    FROM leaderboard_place(b, new_score, new_seq, 1, NULL) r;
                    PERFORM leaderboard_count(b, NULL, new_score, size);
                    IF treed OR holders + 1 >= {{TIES}} THEN
                        PERFORM leaderboard_ties(b, new_score, new_seq, treed);
                    END IF;
                    kept := new_score;
                    RETURN;
                END IF;
                -- Another post by this player put its first score in meanwhile: take its row as above.
            END LOOP;
            IF new_score <= held THEN
                SELECT r.place, r.size INTO place, size FROM leaderboard_rank(b, held, held_seq, false, 0) r;
                kept := held;
                RETURN;
            END IF;
            PERFORM pg_advisory_xact_lock_shared(hashtextextended(b, held)), pg_advisory_xact_lock_shared(hashtextextended(b, new_score));
            UPDATE scores t SET score = new_score, seq = nextval('score_seq') WHERE t.board = b AND t.player_id = player
            RETURNING t.seq INTO new_seq;
            -- The old score is lower, so it never stood above the new one: the place needs no mending.
            SELECT r.place, r.size, r.holders, r.treed, r.old_treed INTO place, size, holders, treed, old_treed
            FROM leaderboard_place(b, new_score, new_seq, 0, held) r;
            PERFORM leaderboard_count(b, held, new_score, size);
            IF old_treed THEN
                PERFORM leaderboard_tie_count(b, held, held_seq, -1);
            END IF;
            IF treed OR holders + 1 >= {{TIES}} THEN
                PERFORM leaderboard_ties(b, new_score, new_seq, treed);
            END IF;
            kept := new_score;
        END;
        $fn$;
        """.Replace("{{TIES}}", LeaderboardStore.TieTreeFrom.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>The next <paramref name="count"/> tie-break numbers, rising, for scores written in bulk.</summary>
    public static long[] TakeSeqs(DbConnection c, DbTransaction t, int count)
    {
        // The server draws one number per row of the series, so a bulk write costs a single round
        // trip however large the count. Sorting by the first column is what guarantees the rising
        // order callers rely on: among equal scores the lower seq ranks ahead, so handing the
        // numbers out in array order keeps the order of the batch. They need not be consecutive,
        // because posts on other connections and other boards draw from the same sequence: a count
        // of 3 may give 41, 42 and 45. A count of zero makes an empty series and draws nothing.
        using var command = Database.Command(c, t, "SELECT nextval('score_seq') FROM generate_series(1, @count) ORDER BY 1", ("@count", count));
        // The reader is disposed when the method returns, and before the command, since using
        // declarations unwind in reverse order. That matters because the caller's connection and
        // transaction go on being used afterwards, and an open reader would keep the connection
        // busy for the next command.
        using var reader = command.ExecuteReader();
        // The array is sized from the request, not from the rows, and a count of zero gives an
        // empty array. A negative count throws an OverflowException here, after a query whose
        // series was empty and so used up no numbers.
        var seqs = new long[count];
        // The index is tested before Read, so the reader is not advanced once the last slot is
        // filled. The series from 1 to count has exactly count rows, so the two conditions run out
        // together: with a count of 3, rows 1 to 3 fill slots 0 to 2. The slots keep the query's
        // rising order, and GetInt64 matches the BIGINT that nextval returns.
        for (int i = 0; i < count && reader.Read(); i++)
            seqs[i] = reader.GetInt64(0);
        // The numbers are spent once drawn: a PostgreSQL sequence does not take them back when the
        // transaction rolls back, so a failed bulk write leaves a gap, which is harmless to an
        // order that only compares them. Drawing them writes no score and no count. Ranks and
        // pages find their way by score_counts, and by tie_counts for a score with a tree, so
        // whoever writes scores with these numbers must bring those counts in line as well.
        return seqs;
    }

    /// <summary>
    /// Gives one row for each call, as the function returns through OUT parameters: kept is the
    /// higher of the posted and stored score, place is 1-based, and size includes the player just
    /// added. Say a board holds 900, 700 and 700, and a new player posts 700. At depth 14 the
    /// scores are shifted by 8 bits, giving 3 for 900 and 2 for 700, so the run of 900 adds one;
    /// the two earlier holders of 700 add two. The place is 1 + 1 + 2 = 4 and the size 3 + 1 = 4.
    /// The locks a new best takes last until the surrounding transaction ends.
    /// </summary>
    public const string PostSql = "SELECT kept, place, size FROM leaderboard_post(@board, @player, @score)";

    public const string PageSql = "SELECT entry_score, entry_user_name, entry_facebook_name FROM leaderboard_page(@board, @skip, @size)";

    // A request's statement joined to its session's row (Session.Parameters). The post takes its
    // player from that row, so a token without a live session reaches no call and writes nothing.
    public const string SessionPostSql =
        "SELECT s.player_id, p.kept, p.place, p.size FROM sessions s, LATERAL leaderboard_post(@board, s.player_id, @score) p"
        + " WHERE s.token_hash = @hash AND s.expires_at > @now";

    // Without a live session there is no row; with one, at least its own row, whose page columns are
    // null when the page is past the end.
    public const string SessionPageSql =
        "SELECT s.player_id, p.entry_score, p.entry_user_name, p.entry_facebook_name"
        + " FROM sessions s LEFT JOIN LATERAL leaderboard_page(@board, @skip, @size) p ON true"
        + " WHERE s.token_hash = @hash AND s.expires_at > @now";
}
