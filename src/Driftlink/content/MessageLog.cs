/*
 * Holds a fixed story as an ordered array and offers it in two forms: one joined string and a
 * count of its entries. The string is built once, when the class is initialised, by placing a line
 * feed between neighbouring entries, so 54 entries give 53 separators and no trailing one. A
 * reader gets entry n back by splitting at line feeds and taking index n, counted from zero. The
 * count comes from the array and not from the string, so the two agree only while no entry
 * contains a line feed itself.
 */
namespace Driftlink.Content;

/// <summary>
/// The drifting pilot's log: one line revealed for each message signal collected, in order. The signals stop
/// once fifty have been revealed, so there are always more lines than that.
/// </summary>
public static class MessageLog
{
    /// <summary>
    /// Position in this array, not the day number in the words, decides when an entry appears:
    /// index 3 holds Day 6. Adding at the end leaves earlier positions alone, while inserting,
    /// removing or reordering makes a saved message count stand for different entries. Keep each
    /// entry on one line, since a line feed inside it would split into two messages and shift the
    /// ones after it. The array must also stay above Text: static initialisers run in textual
    /// order, so with Text first the join would receive null and the class would fail to
    /// initialise.
    /// </summary>
    static readonly string[] Lines =
    [
        "Day 1. The convoy jumped without me. My drive coughed, the stars smeared, and then I was alone in the rocks.",
        "Day 3. The rocks answer to three weights. Light ones spin, heavy ones sulk. Break them in order and they sing.",
        "Day 4. Found my first gem in the dust of a linked chain. It is warm. I do not know why that comforts me.",
        "Day 6. A signal on the fleet band, faint as breath: 'Vessel Halcyon to any straggler. Keep drifting. Keep linking.'",
        "Day 9. The comets come in flocks now. They do not aim; they simply do not care what is in their way.",
        "Day 11. I named the ship Drifter. It seemed polite, since we will be spending the rest of our lives together.",
        "Day 12. Halcyon again: 'The link-song carries. Every chain you close is a beacon we can hear.'",
        "Day 15. Slept for six hours. Woke to a heavy rock drifting past the canopy close enough to read its scars.",
        "Day 18. Counted the gems in the hold: enough to trade for a new hull, if there were anyone left to trade with.",
        "Day 20. Fleet log fragment, signed Captain Orrin: 'We did not leave them. We were pulled. Something folded the lane.'",
        "Day 23. The dash thrusters are older than I am. They still answer every swipe of my hand. Good old things.",
        "Day 24. I have started talking to the asteroids. The light ones are terrible listeners.",
        "Day 27. A buoy drifted by, stamped with the fleet's mark. Inside: a child's drawing of a ship with a smiling face.",
        "Day 30. Orrin: 'If you are reading this, you are closer than you think. The fold leaves a wake. Follow the gems.'",
        "Day 33. The gems do seem to lean one way when they fly to me. Toward the dark between two bright stars.",
        "Day 35. Lost an hour to a comet storm. Found a second signal in the wreck of a tanker. Nobody aboard.",
        "Day 38. Tanker log: 'Crew of nine, all accounted for. We are taking the shuttle toward the wake. Leave a light on.'",
        "Day 40. I left a light on.",
        "Day 42. A new pattern in the rocks: multipliers, shot through with bright veins. Break them inside a chain and the sky pays double.",
        "Day 45. Halcyon: 'Straggler count rising. Seven pilots answering the link-song. You are not the only one out there.'",
        "Day 47. Seven. I said it out loud a few times. Seven is a lot more than one.",
        "Day 50. Someone traded me a better ship for a hold full of gems. I never saw their face, only a green running light.",
        "Day 51. The new ship dashes further and drifts harder. I overshot three times before breakfast.",
        "Day 54. Orrin: 'The fold is not a storm. It is a door, and it is closing slowly. We are holding it open with the song.'",
        "Day 56. Every link I close, the signals come in clearer. I think the song is real. I think I am part of it.",
        "Day 59. A night of no comets at all. I did not trust it. I was right not to.",
        "Day 61. A stranger's log, unsigned: 'Tell the Drifter pilot the heavy ones break easier when you hit them first.'",
        "Day 62. They know my ship's name. Someone is listening to my log as I listen to theirs.",
        "Day 65. Halcyon: 'Fleet position holding at the wake. Supplies thin. Morale better than it has any right to be.'",
        "Day 68. I flew a perfect run today. Light, medium, heavy, over and over, until my hands forgot they were tired.",
        "Day 70. Found the shuttle from the tanker. Empty, doors open, lights on. A note on the seat: 'Went ahead. Sorry.'",
        "Day 73. Orrin: 'Some of us walked through the door already. They say the other side is quiet, and very green.'",
        "Day 75. I caught myself humming the link-song. I do not know the tune. I know it anyway.",
        "Day 78. The rocks are getting thicker near the wake, as if something wants to keep us away.",
        "Day 80. Or as if something wants only the ones who can dance through them.",
        "Day 83. Halcyon: 'Pilot count twelve. Twelve ships, twelve songs. When the thirteenth answers, we go through together.'",
        "Day 85. There are twelve hulls in the trading list now. I have flown most of them. I am the thirteenth, I think.",
        "Day 87. A child's voice on the fleet band: 'Is the Drifter coming? Mum says the Drifter is coming.'",
        "Day 88. I am coming.",
        "Day 90. Comets in rings, rocks in walls. I broke through one with a chain of nine. The sky went white with gems.",
        "Day 93. Orrin: 'We can see your trail from here. It looks like a string of lanterns.'",
        "Day 95. I have not slept properly in three days. The wake is close. The song is loud.",
        "Day 97. The last buoy before the door. Inside: my own log, day one, in my own hand. I do not remember sending it.",
        "Day 98. Maybe every pilot who drifts out here writes the same first line. Maybe that is what the song is.",
        "Day 100. Halcyon: 'Door stable. Fleet standing by. Bring the gems, Drifter. They are the key and always were.'",
        "Day 101. Of course they were. Every chain, every dash, every silly hour talking to rocks.",
        "Day 103. I can see the fleet. Running lights in a long curved line, like a smile drawn on the dark.",
        "Day 104. Orrin, on an open channel: 'Welcome home, pilot. Now turn around.'",
        "Day 105. Turn around?",
        "Day 106. Behind me: a hundred faint lights in the rocks. Stragglers. New ones. All drifting, all listening to my log.",
        "Day 107. So this is the job now. Keep linking. Keep drifting. Keep a light on for the ones behind.",
        "Day 110. The door is open. I am staying on this side a while longer. Someone has to sing.",
        "Day 112. To whoever reads this next: the light ones spin, the heavy ones sulk. Break them in order. They sing.",
        "Day 115. Signal ends. Log continues. Drifter out.",
    ];

    /// <summary>The whole log, one message a line, split at line feeds by its reader.</summary>
    public static readonly string Text = string.Join('\n', Lines);

    /// <summary>How many lines the log holds: a saved message count past it has nothing left to reveal.</summary>
    public static int LineCount => Lines.Length;
}
