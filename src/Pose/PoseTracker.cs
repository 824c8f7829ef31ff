namespace Pivra.Pose;

/// <summary>
/// Keeps up to two people in stable slots. Each frame's people are matched to the tracked ones by box overlap
/// and keypoint similarity; a tracked person unseen for a few frames keeps the slot, reported where last seen.
/// Slots are ordered by how long each person has been tracked, so when one leaves, the longest-tracked is first.
/// </summary>
internal sealed class PoseTracker
{
    public const int Slots = human.SkeletonCount;

    // Below this blend of overlap and similarity a person is taken for someone new.
    private const float MinMatch = 0.2f;
    // Above this similarity a weaker person is a second reading of a stronger one.
    private const float DuplicateSimilarity = 0.5f;

    private readonly PoseOptions options;
    private readonly Track[] tracks = [new(), new()];
    private readonly Track[] order = new Track[Slots];
    private readonly bool[] used = new bool[MoveNetDecoder.Candidates];
    private long nextSerial;

    public PoseTracker(PoseOptions options) => this.options = options;

    /// <summary>People reported, at most <see cref="Slots"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The person in a slot below <see cref="Count"/>, smoothed when smoothing is on.</summary>
    public PersonPose Slot(int index) => order[index].Shown;

    public void Reset()
    {
        foreach (var track in tracks)
            track.Active = false;
        Count = 0;
    }

    /// <summary>Takes one frame's candidates (best first) seen at <paramref name="time"/> seconds.</summary>
    public void Update(PersonPose[] people, int count, double time)
    {
        count = Math.Min(count, used.Length);
        for (var d = 0; d < count; d++)
            used[d] = people[d].PersonScore < options.MinPersonScore || IsDuplicate(people, d);
        foreach (var track in tracks)
            track.Matched = false;

        Match(people, count, time);

        foreach (var track in tracks)
        {
            if (track.Active && !track.Matched && ++track.Missed > options.KeepLostFrames)
                track.Active = false;
        }
        for (var d = 0; d < count; d++)
        {
            if (used[d])
                continue;
            var free = FreeTrack();
            if (free is null)
                break;
            free.Start(people[d], nextSerial++, time);
        }

        Count = 0;
        foreach (var track in tracks)
        {
            if (track.Active)
                order[Count++] = track;
        }
        if (Count == 2 && order[0].Serial > order[1].Serial)
            (order[0], order[1]) = (order[1], order[0]);
    }

    // Greedy: the best remaining pair of tracked person and candidate first.
    private void Match(PersonPose[] people, int count, double time)
    {
        while (true)
        {
            Track? bestTrack = null;
            var bestPerson = -1;
            var bestScore = MinMatch;
            foreach (var track in tracks)
            {
                if (!track.Active || track.Matched)
                    continue;
                for (var d = 0; d < count; d++)
                {
                    if (used[d])
                        continue;
                    var score = 0.5f * track.Last.BoxOverlap(people[d]) + 0.5f * track.Last.KeypointSimilarity(people[d], options.MinJointScore);
                    if (score > bestScore)
                        (bestTrack, bestPerson, bestScore) = (track, d, score);
                }
            }
            if (bestTrack is null)
                return;
            used[bestPerson] = true;
            bestTrack.Follow(people[bestPerson], time, options);
        }
    }

    private Track? FreeTrack()
    {
        foreach (var track in tracks)
        {
            if (!track.Active)
                return track;
        }
        return null;
    }

    private bool IsDuplicate(PersonPose[] people, int index)
    {
        for (var d = 0; d < index; d++)
        {
            if (people[d].PersonScore >= options.MinPersonScore
                && people[d].KeypointSimilarity(people[index], options.MinJointScore) > DuplicateSimilarity)
                return true;
        }
        return false;
    }

    private sealed class Track
    {
        private readonly OneEuroFilter[] filterX = new OneEuroFilter[PersonPose.Keypoints];
        private readonly OneEuroFilter[] filterY = new OneEuroFilter[PersonPose.Keypoints];
        private double lastTime;

        public bool Active { get; set; }

        public bool Matched { get; set; }

        public long Serial { get; private set; }

        public int Missed { get; set; }

        /// <summary>As last seen, for matching.</summary>
        public PersonPose Last { get; } = new();

        /// <summary>As reported.</summary>
        public PersonPose Shown { get; } = new();

        public void Start(PersonPose person, long serial, double time)
        {
            Active = true;
            Matched = true;
            Serial = serial;
            Missed = 0;
            lastTime = time;
            Last.CopyFrom(person);
            Shown.CopyFrom(person);
            for (var k = 0; k < PersonPose.Keypoints; k++)
            {
                filterX[k].Reset(person.X[k]);
                filterY[k].Reset(person.Y[k]);
            }
        }

        public void Follow(PersonPose person, double time, PoseOptions options)
        {
            Matched = true;
            Missed = 0;
            var dt = (float)(time - lastTime);
            lastTime = time;
            Last.CopyFrom(person);
            Shown.CopyFrom(person);
            if (!options.Smoothing)
                return;
            for (var k = 0; k < PersonPose.Keypoints; k++)
            {
                Shown.X[k] = filterX[k].Filter(person.X[k], dt, options.SmoothingMinCutoff, options.SmoothingBeta, options.SmoothingDerivativeCutoff);
                Shown.Y[k] = filterY[k].Filter(person.Y[k], dt, options.SmoothingMinCutoff, options.SmoothingBeta, options.SmoothingDerivativeCutoff);
            }
        }
    }
}
