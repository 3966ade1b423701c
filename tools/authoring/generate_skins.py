#!/usr/bin/env python3
"""Authoring tool: writes content/skins/skins.json and strings_en.json (run once; the JSON is the data).

Every shape gets a default skin and two gift skins; a few shapes get rare skins and the social and
video-watch skins. Names, likes and dislikes are localisation terms with their English text.

    python3 generate_skins.py <content folder>
"""
import json, os, random, sys

PALETTE = {  # challenge colour: (primary, secondary) choices
    "ORANGE": [("#F4A259", "#FFF1E0"), ("#E8894A", "#FBD9B5"), ("#F2B36B", "#FFFFFF")],
    "GREY":   [("#9AA3AD", "#E9EDF1"), ("#7E8893", "#C9D0D6"), ("#B5BCC4", "#FFFFFF")],
    "WHITE":  [("#FFF8F0", "#F2C6A0"), ("#FDFBF7", "#B9C3CC"), ("#FFF4E6", "#3E3A44")],
    "BLACK":  [("#3C3A44", "#FFFFFF"), ("#2E2C35", "#F2D7B6"), ("#45424F", "#9AA3AD")],
    "BROWN":  [("#A9745B", "#F1D9C2"), ("#8C5E47", "#D9B08C"), ("#C08A62", "#FFF1E0")],
    "YELLOW": [("#F6D55C", "#FFF7D6"), ("#F2C84B", "#E8894A")],
    "PINK":   [("#F7B6C2", "#FFFFFF"), ("#EE9FB4", "#FBE3E9")],
    "BLUE":   [("#8FB8DE", "#E6F1FA"), ("#6F9FCF", "#FFFFFF")],
    "GREEN":  [("#9ACD8C", "#E9F6E4"), ("#7DB96F", "#F6D55C")],
    "PURPLE": [("#B79CD9", "#F0E8FA"), ("#9C7EC9", "#F7B6C2")],
    "RED":    [("#E07A5F", "#FFE3D8"), ("#CC5F4A", "#FFF1E0")],
}
COMMON_COLOURS = ["ORANGE", "GREY", "WHITE", "BLACK", "BROWN", "ORANGE", "GREY", "BLACK", "WHITE", "BROWN"]
RARE_COLOURS = ["YELLOW", "PINK", "BLUE", "GREEN", "PURPLE", "RED"]
PATTERNS = ["SOLID", "PATCHES", "STRIPES", "SOCKS", "TUXEDO", "TABBY", "SPOTS", "POINTS", "BELLY"]

NAMES = """Biscuit Mochi Pumpkin Ginger Pepper Noodle Waffles Pickle Toffee Muffin Nugget Bean Socks Mittens
Oreo Luna Milo Simba Nala Cleo Tiger Smokey Shadow Oliver Leo Loki Bella Chloe Lucy Lily Zoe Coco Willow
Jasper Felix Oscar Teddy Gizmo Pixel Button Dumpling Sushi Tofu Wasabi Miso Cinnamon Nutmeg Clove Paprika
Saffron Maple Hazel Olive Juniper Poppy Daisy Clover Fern Moss Pebble Cobble Dusty Sooty Ashes Misty Stormy
Thunder Comet Meteor Cosmo Astro Nova Orbit Rocket Ziggy Bowie Elvis Ringo Bingo Bongo Bubbles Sprinkles
Cupcake Brownie Fudge Truffle Praline Caramel Butterscotch Marshmallow Custard Crumpet Scone Bagel Pretzel
Taco Nacho Churro Mango Kiwi Peach Plum Cherry Berry Apricot Lemon Lime Figaro Tinkerbell Pudding Jellybean
Snickers Scooter Rascal Bandit Ziggy2 Whiskers Patches Fluffy Snowball Marble Domino Pancake Sardine Kipper""".split()
NAMES = [n for n in NAMES if n.isalpha()]
TITLES = ["Sir", "Lady", "Captain", "Professor", "Duke", "Princess", "Doctor", "Baron", "Queen", "Admiral"]

LIKES = ["Sunbeams", "Boxes", "Naps", "Tuna", "Yarn", "Laps", "Chin scratches", "Warm laundry", "Bird watching",
         "Paper bags", "Catnip", "Midnight zoomies", "Cardboard", "High shelves", "Belly rubs", "Fish treats",
         "Keyboards", "Window seats", "Feather toys", "Quiet mornings"]
DISLIKES = ["Baths", "Vacuum cleaners", "Cucumbers", "Mondays", "Closed doors", "Thunder", "Empty bowls",
            "Car rides", "The vet", "Loud music", "Citrus", "Dogs", "Being ignored", "Wet paws", "Early alarms",
            "Tin foil", "Hairdryers", "Strangers", "New furniture", "Rain"]

def key(s):
    return "".join(w.capitalize() for w in s.replace("-", " ").split())

def main():
    root = sys.argv[1]
    rnd = random.Random(20261227)
    names = NAMES[:]
    rnd.shuffle(names)
    strings = {}
    for l in LIKES:
        strings["Cats/Likes/" + key(l)] = l
    for d in DISLIKES:
        strings["Cats/Dislikes/" + key(d)] = d
    skins, defaults = [], []
    name_i = 0

    def skin(shape, sid, colour, pattern, unlock="VideoLottery", rare=False, price=100, videos=5, display=None):
        nonlocal name_i
        if display is None:
            display = names[name_i % len(names)]
            if name_i >= len(names):
                display = TITLES[(name_i // len(names)) % len(TITLES)] + " " + display
            name_i += 1
        prim, sec = rnd.choice(PALETTE[colour])
        term = "Cats/Names/" + key(display)
        strings[term] = display
        s = {"m_sID": sid, "m_StackableType": shape, "m_eUnlockMethod": unlock, "m_iCurrencyPrice": price,
             "m_iVideoWatchesRequired": videos, "m_bShowInStore": True, "m_bRareSkin": rare,
             "m_sName": term, "m_sLikes": "Cats/Likes/" + key(rnd.choice(LIKES)),
             "m_sDislikes": "Cats/Dislikes/" + key(rnd.choice(DISLIKES)),
             "m_PrimaryColor": prim, "m_SecondaryColor": sec, "m_Pattern": pattern,
             "m_StackableChallengeColor": colour}
        skins.append(s)
        return s

    # the checkpoint bar wears one skin of its own
    bar = {"m_sID": "Checkpoint_Bar", "m_StackableType": "CHECKPOINT", "m_eUnlockMethod": "VideoLottery",
           "m_bShowInStore": False, "m_PrimaryColor": "#FFD166", "m_SecondaryColor": "#EF8354",
           "m_Pattern": "STRIPES", "m_StackableChallengeColor": "NONE"}
    skins.append(bar)
    defaults.append(bar["m_sID"])
    for n in range(1, 42):
        shape = "SHAPE_%02d" % n
        c = COMMON_COLOURS[n % len(COMMON_COLOURS)]
        d = skin(shape, "Cat_%02d_Default" % n, c, PATTERNS[n % len(PATTERNS)], price=0)
        defaults.append(d["m_sID"])
    for n in range(1, 42):
        shape = "SHAPE_%02d" % n
        for k in range(2):
            c = COMMON_COLOURS[(n * 3 + k * 5 + 1) % len(COMMON_COLOURS)]
            skin(shape, "Cat_%02d_Gift_%d" % (n, k + 1), c, PATTERNS[(n * 2 + k * 4 + 3) % len(PATTERNS)], price=150 + 50 * k)
    for n in range(1, 42, 2):
        shape = "SHAPE_%02d" % n
        c = RARE_COLOURS[n % len(RARE_COLOURS)]
        skin(shape, "Cat_%02d_Rare" % n, c, PATTERNS[(n + 5) % len(PATTERNS)], rare=True, price=500,
             display=TITLES[n % len(TITLES)] + " " + names[(n * 7) % len(names)])
    skin("SHAPE_02", "Cat_Social_Facebook", "BLUE", "TUXEDO", unlock="FacebookLike", price=0, display="Blue Bookface")
    skin("SHAPE_06", "Cat_Social_Instagram", "PINK", "SPOTS", unlock="InstgramLike", price=0, display="Snapshot")
    skin("SHAPE_14", "Cat_Social_Twitter", "BLUE", "STRIPES", unlock="TwitterLike", price=0, display="Tweety")
    skin("SHAPE_11", "Cat_Video_Star", "YELLOW", "SPOTS", unlock="VideoWatches", price=300, videos=5, display="Starlight")
    skin("SHAPE_24", "Cat_Video_Moon", "PURPLE", "POINTS", unlock="VideoWatches", price=300, videos=8, display="Moonbeam")
    with open(os.path.join(root, "skins", "skins.json"), "w") as fh:
        fh.write('{\n  "m_DefaultCatThemes": [\n')
        fh.write(",\n".join("    " + json.dumps(d) for d in defaults))
        fh.write('\n  ],\n  "m_CatThemes": [\n')
        fh.write(",\n".join("    " + json.dumps(s) for s in skins))
        fh.write("\n  ]\n}\n")
    with open(os.path.join(root, "skins", "strings_en.json"), "w") as fh:
        json.dump(dict(sorted(strings.items())), fh, indent=2)
        fh.write("\n")
    print(len(skins), "skins,", len(defaults), "defaults,", len(strings), "terms")

main()
