/*
 * Simulates players and saves what each would have recorded. Write runs the installs in parallel;
 * each Install draws its player in the constructor, and Play runs its sessions in turn on a
 * simulated clock, then saves. Session decides starts, restarts, quits and ads, while Advance
 * moves the clock and emits the timed records that fall due on the way. Records collect in four
 * Writers per install, held in memory until Save. An install takes its random numbers from one
 * generator in call order, so adding, removing or moving a draw changes what it draws afterwards.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GumLab.Insights;

/// <summary>
/// Record files of many made-up installs, in the shape the game's records have (the same files, record kinds, keys,
/// parameter names and attribution tokens, in the order a session writes them), to measure the report at a scale
/// that a played cohort would take too long to reach. Each install draws its A/B cases, its sessions and its
/// player (how fast, how often it restarts, when it quits) from its own seed; a few sessions end with a line cut
/// short, as a crash leaves it.
/// </summary>
public static class SyntheticRecords
{
    /// <summary>
    /// Lines includes the torn lines, which TornLines also counts separately.
    /// </summary>
    public sealed record Stats(int Installs, int Sessions, long Lines, long Bytes, int TornLines);

    /// <summary>
    /// The order matters: the constructor copies these into groups from index 2 and reads
    /// JointStrength back as groups[5], which is 2 + 3.
    /// </summary>
    private static readonly string[] FlagUnits = ["DeathColor", "Calm", "LevelUi", "JointStrength"];

    private const string TOKEN_SESSION = "s3ss1n";
    private const string TOKEN_LEVEL_START = "l5st2a";
    private const string TOKEN_LEVEL_END = "l8nd3e";
    private const string TOKEN_ENGAGEMENT = "e4ng9t";
    private const string BANNER_UNIT = "d06b5e3a19c8f742";
    private const string INTERSTITIAL_UNIT = "3f9a1c07d2e84b56";

    /// <summary>
    /// Each install's seed depends only on the seed and its index, so the same arguments give the
    /// same records whichever thread runs an install. Zero installs creates the output folder and
    /// returns zero totals.
    /// </summary>
    public static Stats Write(string output, int installs, int seed, int listedLevels)
    {
        Directory.CreateDirectory(output);
        int sessions = 0, torn = 0;
        long lines = 0, bytes = 0;
        object gate = new();
        // One processor is left free where there are several; the lower bound matters because
        // Parallel options reject a degree of 0.
        Parallel.For(0, installs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            // Folder numbers start at 1 and first starts lie 3.7 minutes apart: i = 10 gives
            // install-00011, starting at 09:37.
            var install = new Install(Path.Combine(output, "install-" + (i + 1).ToString("D5", CultureInfo.InvariantCulture)), Seeds.Mix(seed, i), listedLevels,
                new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc).AddMinutes(i * 3.7));
            install.Play();
            // The totals are the only state the installs share. They are read after Play because a
            // Writer counts a line only once its record is closed, and saving closes the last one.
            lock (gate)
            {
                sessions += install.Sessions;
                lines += install.Lines;
                bytes += install.Bytes;
                torn += install.Torn;
            }
        });
        return new Stats(installs, sessions, lines, bytes, torn);
    }

    private sealed class Install
    {
        private readonly string folder;
        private readonly System.Random random;
        private readonly int listed;
        private readonly Writer events = new(), attribution = new(), mediation = new(), review = new();
        /// <summary>
        /// The simulated UTC clock. It carries on from session to session, as do playTime, level
        /// and reviewed.
        /// </summary>
        private DateTime now;
        /// <summary>
        /// Seconds played over all sessions, including abandoned attempts and the pauses after a
        /// clear, but not the time spent on interstitials or the review prompt.
        /// </summary>
        private double playTime;
        /// <summary>
        /// Zero-based and never wrapped here; only the difficulty wraps, through level % listed.
        /// The level events carry no level number.
        /// </summary>
        private int level;
        private bool reviewed;
        private readonly string[] groups;
        /// <summary>
        /// speed multiplies the time to clear, so a larger value means a slower player: a normal
        /// draw of 1 gives about 1.42, a draw of -1 about 0.70.
        /// </summary>
        private readonly double speed, restartChance, quitChance;

        public Install(string folder, int seed, int listed, DateTime firstStart)
        {
            this.folder = folder;
            random = new System.Random(seed);
            // Session takes level % listed, which would divide by zero if no levels were listed.
            this.listed = Math.Max(1, listed);
            now = firstStart;
            groups = new string[2 + FlagUnits.Length];
            groups[0] = "LevelTable_V7_C";
            groups[1] = string.Empty;
            for (int u = 0; u < FlagUnits.Length; u++) groups[2 + u] = FlagUnits[u] + "_" + (random.Next(2) == 0 ? "On" : "Off");
            // The player: some are quick, some slow; joint strength Off makes characters easier to break.
            speed = Math.Exp(Normal() * 0.35) * (groups[5].EndsWith("_Off", StringComparison.Ordinal) ? 0.85 : 1.0);
            // Two kinds of player: about 40 percent restart a quarter of their attempts, the
            // others one in twenty.
            restartChance = random.NextDouble() < 0.4 ? 0.25 : 0.05;
            quitChance = 0.04 + (random.NextDouble() * 0.08);
        }

        public int Sessions { get; private set; }

        public long Lines => events.Lines + attribution.Lines + mediation.Lines + review.Lines;

        public long Bytes => events.Bytes + attribution.Bytes + mediation.Bytes + review.Bytes;

        public int Torn { get; private set; }

        public void Play()
        {
            // An exponential draw, cut off to give 1 to 9 sessions. A random value of 0.5 gives
            // 0.693 * 1.5 = 1.04, truncated to 1, so two sessions. Taking 1 - NextDouble keeps the
            // logarithm away from zero.
            int sessionCount = 1 + (int)Math.Min(8, -Math.Log(1 - random.NextDouble()) * 1.5);
            for (int s = 0; s < sessionCount; s++)
            {
                Session(s == 0, 60 + (random.NextDouble() * 900));
                now = now.AddHours(2 + (random.NextDouble() * 30));
                Sessions++;
            }

            events.Save(Path.Combine(folder, "analytics", "events.ndjson"));
            attribution.Save(Path.Combine(folder, "analytics", "attribution.ndjson"));
            mediation.Save(Path.Combine(folder, "ads", "mediation.ndjson"));
            // Players who never reached the review prompt get no review file, nor its folder.
            if (!review.IsEmpty) review.Save(Path.Combine(folder, "review", "store-review.ndjson"));
        }

        private void Session(bool first, double length)
        {
            DateTime end = now.AddSeconds(length);
            // The merged call adds its field to the record just begun, so both calls make one
            // line.
            attribution.Record(now, w => w.WriteString("kind", "start")).Record(now, w => w.WriteString("environment", "production"), merge: true);
            attribution.Record(now.AddSeconds(0.05), w => Token(w, TOKEN_SESSION));
            mediation.Record(now, w => w.WriteString("kind", "initialize"));
            now = now.AddSeconds(0.5);
            mediation.Record(now, w => w.WriteString("kind", "initialized"));
            Ad(now, "load", "banner", BANNER_UNIT, null);
            Ad(now, "load", "interstitial", INTERSTITIAL_UNIT, null);
            Ad(now.AddSeconds(0.9), "loaded", "banner", BANNER_UNIT, "house-banner-1");
            Ad(now.AddSeconds(0.9), "banner_shown", "banner", BANNER_UNIT, "house-banner-1");
            Ad(now.AddSeconds(1.3), "loaded", "interstitial", INTERSTITIAL_UNIT, "house-tip-1");
            for (int g = 0; g < groups.Length; g++)
            {
                string key = "test_group_" + g.ToString(CultureInfo.InvariantCulture), value = groups[g];
                events.Record(now, w =>
                {
                    w.WriteString("user_property", key);
                    w.WriteString("value", value);
                });
            }

            if (first)
            {
                events.Event(now, "vl_first_open", ("install_time", 1799091399000000L));
                events.Event(now, "vl_attribution", ("attr_network", "Organic"), ("attr_tracker_name", "Organic"), ("attr_cost_amount", 0.0));
            }

            // These restart with each session. sessionTime counts only seconds passed through
            // Advance, so it falls behind the clock when an ad or the review prompt moves now
            // directly.
            double interstitialTimer = 0, nextBanner = 30, nextEngagement = 30, sessionTime = 0;
            while (now < end)
            {
                events.Event(now, "level_start", ("total_play_time", playTime));
                attribution.Record(now, w => Token(w, TOKEN_LEVEL_START));
                // Harder levels take longer, and the difficulty repeats after the last listed
                // level. Before speed and noise, level 0 takes 6 + 3.5 = 9.5 seconds, and level 8
                // of a longer list 6 + 10.5 + 3.2 = 19.7.
                double clear = (6 + (3.5 * Math.Sqrt(level % listed + 1)) + ((level % listed) * 0.4)) * speed * Math.Exp(Normal() * 0.45);
                double elapsed = 0;
                bool restartNow = random.NextDouble() < restartChance;
                // A restart comes at 30 to 90 percent of the time the clear would have taken.
                double attempt = restartNow ? clear * (0.3 + (random.NextDouble() * 0.6)) : clear;
                bool quit = random.NextDouble() < quitChance;
                double until = quit ? attempt * random.NextDouble() : attempt;
                // The session's end cuts the attempt short and counts as quitting, even when a
                // restart was drawn.
                if ((end - now).TotalSeconds < until)
                {
                    until = (end - now).TotalSeconds;
                    quit = true;
                }

                Advance(until, ref sessionTime, ref nextBanner, ref nextEngagement, ref interstitialTimer);
                elapsed = until;
                // No level_end is written and level stays as it is, so the next session starts
                // this level again.
                if (quit) break;
                if (restartNow) continue; // the same level starts again at once

                // level_time covers only the attempt that cleared the level; total_play_time also
                // includes the earlier ones.
                events.Event(now, "level_end", ("level_time", elapsed), ("avg_frame_time", 0.0166667), ("total_play_time", playTime));
                attribution.Record(now, w => Token(w, TOKEN_LEVEL_END));
                // The completion animation and the pause before the next level.
                Advance(2.5, ref sessionTime, ref nextBanner, ref nextEngagement, ref interstitialTimer);
                // The first two levels are never followed by a prompt or an ad. After that the
                // review prompt, shown once per install from 1200 seconds of play, takes the place
                // of the interstitial and leaves its timer running. Level 2 shows an interstitial
                // whatever the timer says.
                if (level >= 2)
                {
                    if (!reviewed && playTime >= 1200)
                    {
                        reviewed = true;
                        now = now.AddSeconds(4);
                        bool rated = random.NextDouble() < 0.3;
                        review.Record(now, w =>
                        {
                            w.WriteString("kind", rated ? "rated" : "not_now");
                            // The upper bound is exclusive, so ratings are 3 to 5 stars.
                            if (rated) w.WriteNumber("stars", random.Next(3, 6));
                        });
                        events.Event(now, "vl_store_review");
                    }
                    else if (interstitialTimer >= 30 || level == 2)
                    {
                        Ad(now, "shown", "interstitial", INTERSTITIAL_UNIT, "house-tip-1", "level_end");
                        now = now.AddSeconds(3 + (random.NextDouble() * 3));
                        mediation.Record(now, w =>
                        {
                            w.WriteString("kind", "hidden");
                            w.WriteString("format", "interstitial");
                            w.WriteString("ad_unit", INTERSTITIAL_UNIT);
                        });
                        Ad(now, "load", "interstitial", INTERSTITIAL_UNIT, null);
                        Ad(now.AddSeconds(1), "loaded", "interstitial", INTERSTITIAL_UNIT, "house-tip-2");
                        interstitialTimer = 0;
                    }
                }

                // The session ends before the next level's number is stored: that level is played again next time.
                if (now >= end) break;
                level++;
            }

            if (random.NextDouble() < 0.01)
            {
                events.Torn(now, "level_end");
                Torn++;
            }
        }

        /// <summary>
        /// Emits the banner and engagement records due within the span, in time order, then moves
        /// every clock. From sessionTime 20, advancing 45 seconds reaches 65: a banner and an
        /// engagement fall at now + 10 and again at now + 40, the banner first on a tie.
        /// </summary>
        private void Advance(double seconds, ref double sessionTime, ref double nextBanner, ref double nextEngagement, ref double interstitialTimer)
        {
            double target = sessionTime + seconds;
            while (Math.Min(nextBanner, nextEngagement) <= target)
            {
                if (nextBanner <= nextEngagement)
                {
                    DateTime at = now.AddSeconds(nextBanner - sessionTime);
                    Ad(at, "load", "banner", BANNER_UNIT, "house-banner-1");
                    Ad(at.AddSeconds(0.7), "loaded", "banner", BANNER_UNIT, "house-banner-2");
                    Ad(at.AddSeconds(0.7), "banner_impression", "banner", BANNER_UNIT, "house-banner-2");
                    nextBanner += 30;
                }
                else
                {
                    attribution.Record(now.AddSeconds(nextEngagement - sessionTime), w => Token(w, TOKEN_ENGAGEMENT));
                    nextEngagement += 30;
                }
            }

            // The clock moves only after the loop, since the loop computes its times from the old
            // now and sessionTime.
            now = now.AddSeconds(seconds);
            sessionTime = target;
            playTime += seconds;
            interstitialTimer += seconds;
        }

        private void Ad(DateTime at, string kind, string format, string unit, string? creative, string? placement = null) =>
            mediation.Record(at, w =>
            {
                w.WriteString("kind", kind);
                w.WriteString("format", format);
                w.WriteString("ad_unit", unit);
                if (creative is not null)
                {
                    w.WriteString("network", "House");
                    w.WriteString("creative", creative);
                    w.WriteNumber("revenue", 0);
                }

                if (placement is not null) w.WriteString("placement", placement);
            });

        private static void Token(Utf8JsonWriter w, string token)
        {
            w.WriteString("kind", "event");
            w.WriteString("token", token);
        }

        /// <summary>
        /// A standard normal value by the Box-Muller method, using two draws.
        /// </summary>
        private double Normal() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
    }

    /// <summary>One record file being made in memory, written at the end.</summary>
    private sealed class Writer
    {
        private readonly MemoryStream buffer = new();
        private readonly Utf8JsonWriter json;
        private bool open;

        public Writer() => json = new Utf8JsonWriter(buffer);

        public long Lines { get; private set; }

        /// <summary>
        /// An open record is not yet in Lines, so it is checked too; otherwise a review file whose
        /// single record is still open would look empty and not be saved.
        /// </summary>
        public bool IsEmpty => Lines == 0 && !open;

        public long Bytes => buffer.Length;

        /// <summary>One record: the time first, then the fields; <paramref name="merge"/> adds fields to the record just begun.</summary>
        public Writer Record(DateTime utc, Action<Utf8JsonWriter> fields, bool merge = false)
        {
            // With merge the time argument is ignored, and a record must already be open.
            if (!merge)
            {
                End();
                json.WriteStartObject();
                json.WriteString("time", utc);
                open = true;
            }

            // The callback runs before Record returns, so random draws inside it keep their place
            // in the sequence.
            fields(json);
            return this;
        }

        public void Event(DateTime utc, string name, params (string Name, object Value)[] parameters) =>
            Record(utc, w =>
            {
                w.WriteString("event", name);
                w.WriteStartArray("params");
                foreach ((string n, object v) in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", n);
                    // The boxed type picks the label, so callers pass 0.0 for a double; an int
                    // would fall through and be written as a string.
                    switch (v)
                    {
                        case long l:
                            w.WriteString("type", "long");
                            w.WriteNumber("value", l);
                            break;
                        case double d:
                            w.WriteString("type", "double");
                            w.WriteNumber("value", d);
                            break;
                        default:
                            w.WriteString("type", "string");
                            w.WriteString("value", Convert.ToString(v, CultureInfo.InvariantCulture));
                            break;
                    }

                    w.WriteEndObject();
                }

                w.WriteEndArray();
            });

        /// <summary>The first part of a record, as a write cut short leaves it, then the line feed the next write starts with.</summary>
        public void Torn(DateTime utc, string name)
        {
            // The text goes straight to the buffer, so the open record must be closed and flushed
            // first or the two would mix.
            End();
            string text = "{\"time\":\"" + utc.ToString("O", CultureInfo.InvariantCulture) + "\",\"event\":\"" + name + "\",\"par";
            buffer.Write(Encoding.UTF8.GetBytes(text + "\n"));
            Lines++;
        }

        public void Save(string path)
        {
            End();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer.ToArray());
        }

        /// <summary>
        /// Closes the open record, if there is one, and ends its line.
        /// </summary>
        private void End()
        {
            if (!open) return;
            json.WriteEndObject();
            // The flush must come before the line feed, or the feed would land ahead of the
            // record's text. The reset lets the writer begin another root object, which it
            // otherwise refuses; the buffer keeps its contents.
            json.Flush();
            json.Reset(buffer);
            buffer.WriteByte((byte)'\n');
            Lines++;
            open = false;
        }
    }
}
