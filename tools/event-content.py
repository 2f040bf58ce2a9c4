#!/usr/bin/env python3
"""Writes the shipped live and community events' downloadable content: each event's art group (popup, banner and level-theme
sprites as palette rows, the theme's and background's colours) in the game server's content layout, and each
event's reward skin pack beside the game. Every group gets its manifest (size and SHA-256 of each file).

Run from the repository root after changing a colour or a shape: python3 tools/event-content.py
"""
import hashlib
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SERVER_GROUPS = os.path.join(ROOT, "src", "Pebblewing.Server", "content", "dlc", "Editor")
PACKS = os.path.join(ROOT, "src", "Pebblewing", "content", "packs")
LANGUAGES = ["de", "en", "es", "fil", "fr", "pt-br"]


class Canvas:
    """A small painter in the game's flat style: filled shapes, no outlines but a darker shade."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[None] * w for _ in range(h)]

    def rect(self, x, y, w, h, c):
        for yy in range(max(0, y), min(self.h, y + h)):
            for xx in range(max(0, x), min(self.w, x + w)):
                self.px[yy][xx] = c

    def ellipse(self, cx, cy, rx, ry, c):
        for yy in range(self.h):
            for xx in range(self.w):
                dx, dy = (xx + 0.5 - cx) / rx, (yy + 0.5 - cy) / ry
                if dx * dx + dy * dy <= 1.0:
                    self.px[yy][xx] = c

    def rounded(self, x, y, w, h, r, c):
        for yy in range(max(0, y), min(self.h, y + h)):
            for xx in range(max(0, x), min(self.w, x + w)):
                cx = min(max(xx + 0.5, x + r), x + w - r)
                cy = min(max(yy + 0.5, y + r), y + h - r)
                if (xx + 0.5 - cx) ** 2 + (yy + 0.5 - cy) ** 2 <= r * r:
                    self.px[yy][xx] = c

    def triangle(self, a, b, d, c):
        def side(p, q, r):
            return (p[0] - r[0]) * (q[1] - r[1]) - (q[0] - r[0]) * (p[1] - r[1])
        for yy in range(self.h):
            for xx in range(self.w):
                p = (xx + 0.5, yy + 0.5)
                s1, s2, s3 = side(p, a, b), side(p, b, d), side(p, d, a)
                if not ((s1 < 0 or s2 < 0 or s3 < 0) and (s1 > 0 or s2 > 0 or s3 > 0)):
                    self.px[yy][xx] = c

    def sprite(self, name, ppu, pivot=None):
        keys = {}
        palette = {".": "00000000"}
        rows = []
        letters = iter("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789")
        for row in self.px:
            line = ""
            for c in row:
                if c is None:
                    line += "."
                    continue
                if c not in keys:
                    keys[c] = next(letters)
                    palette[keys[c]] = c + "ff" if len(c) == 6 else c
                line += keys[c]
            rows.append(line)
        out = {"name": name, "ppu": ppu, "palette": palette, "rows": rows}
        if pivot:
            out["pivot"] = pivot
        return out


def panel(w, h, face, shade, light, trim, dots):
    p = Canvas(w, h)
    p.rounded(0, 0, w, h, 10, shade)
    p.rounded(0, 0, w, h - 4, 10, face)
    p.rounded(4, 4, w - 8, 6, 3, light)
    for i, x in enumerate(range(10, w - 8, 14)):
        p.ellipse(x, h - 12, 3, 3, dots[i % len(dots)])
    p.rect(6, h - 22, w - 12, 2, trim)
    return p


def bar(w, h, face, shade):
    p = Canvas(w, h)
    p.rounded(0, 0, w, h, h / 2, shade)
    p.rounded(0, 0, w, h - 2, h / 2, face)
    return p


def banner(w, h, face, shade, light, flag_colours):
    p = Canvas(w, h)
    p.rounded(0, 0, w, h, 8, shade)
    p.rounded(0, 0, w, h - 3, 8, face)
    p.rect(8, 3, w - 16, 3, light)
    for i, x in enumerate(range(6, w - 6, 12)):
        p.triangle((x, 0), (x + 10, 0), (x + 5, 8), flag_colours[i % len(flag_colours)])
    return p


def ground_top(t):
    p = Canvas(48, 48)
    p.rect(0, 0, 48, 48, t["dirt"])
    p.ellipse(12, 34, 3, 2, t["dirtShade"])
    p.ellipse(34, 40, 4, 2, t["dirtShade"])
    p.rect(0, 0, 48, 11, t["top"])
    for x in range(0, 48, 12):
        p.ellipse(x + 6, 11, 5, 5, t["topShade"])
        p.ellipse(x + 6, 10, 5, 5, t["top"])
    for x in (9, 30):
        p.ellipse(x, 6, 2, 2, t["flower"])
    return p


def ground(t):
    p = Canvas(48, 48)
    p.rounded(0, 0, 48, 48, 8, t["blockShade"])
    p.rounded(0, 0, 48, 42, 8, t["block"])
    p.rect(6, 5, 36, 6, t["blockLight"])
    p.ellipse(16, 26, 4, 3, t["blockShade"])
    p.ellipse(33, 30, 3, 2, t["blockShade"])
    return p


def spike(t):
    p = Canvas(64, 64)
    for x in (0, 32):
        p.triangle((x, 63), (x + 16, 4), (x + 32, 63), t["spike"])
        p.triangle((x + 16, 4), (x + 32, 63), (x + 22, 63), t["spikeShade"])
        p.triangle((x + 12.5, 17), (x + 16, 4), (x + 19.5, 17), t["spikeTip"])
    return p


def write_group(folder, files):
    os.makedirs(folder, exist_ok=True)
    entries = []
    for name in sorted(files):
        data = files[name]
        with open(os.path.join(folder, name), "wb") as f:
            f.write(data)
        entries.append({"name": name, "size": len(data), "sha256": hashlib.sha256(data).hexdigest()})
    manifest = json.dumps({"files": entries}, indent=2).encode() + b"\n"
    with open(os.path.join(folder, "manifest.json"), "wb") as f:
        f.write(manifest)


def art_group(key, ui, theme, background):
    pages = [
        {"name": "LiveEventSpriteAtlas", "sprites": [
            panel(96, 64, ui["face"], ui["shade"], ui["light"], ui["trim"], ui["dots"]).sprite("event_popup_background", 32),
            bar(64, 12, ui["bar"], ui["barShade"]).sprite("event_popup_progress_bar", 32),
            bar(64, 12, ui["track"], ui["trackShade"]).sprite("event_popup_progress_bar_bg", 32),
            banner(128, 32, ui["face"], ui["shade"], ui["light"], ui["dots"]).sprite("event_banner_whole", 32),
            panel(96, 64, ui["reminder"], ui["shade"], ui["light"], ui["trim"], ui["dots"]).sprite("event_popup_reminder_whole", 32),
        ]},
        {"name": "LiveEventLevelThemeSpriteAtlas", "sprites": [
            ground(theme).sprite("liveEvent_ground", 48),
            ground_top(theme).sprite("liveEvent_ground_top", 48),
            spike(theme).sprite("liveEvent_spike", 64, [0.5, 0.0]),
        ]},
    ]
    colours = {k: v for k, v in theme.items() if k != "flower"}
    data = {"atlases": pages, "LiveEventTheme": dict(key=key, **colours), "LiveEventThemeParallaxBackground": background}
    write_group(os.path.join(SERVER_GROUPS, "event-" + key), {"event.json": json.dumps(data, separators=(",", ":")).encode()})


def recolour_bird(name, body, breast, outline="3a2a20", beak="f2c14e", eye="1a1a1a"):
    """The pack bird of the game's first pack, in an event's colours."""
    with open(os.path.join(PACKS, "meadow", "pack.json")) as f:
        robin = json.load(f)["atlases"][0]["sprites"]
    sprites = {s["name"]: s for s in robin}
    bird = json.loads(json.dumps(sprites["pack-player.robin"]))
    bird["name"] = "pack-" + name
    bird["palette"].update({"o": outline + "ff", "b": body + "ff", "r": breast + "ff", "y": beak + "ff", "k": eye + "ff"})
    egg = json.loads(json.dumps(sprites["pack-player.robin.eggs.0"]))
    egg["name"] = "pack-" + name + ".eggs.0"
    egg["palette"].update({"o": outline + "ff", "e": breast + "ff", "s": body + "ff"})
    bullet = json.loads(json.dumps(sprites["pack-player.robin.bullet"]))
    bullet["name"] = "pack-" + name + ".bullet"
    bullet["palette"].update({"o": outline + "ff", "r": breast + "ff"})
    preview = json.loads(json.dumps(egg))
    preview["name"] = name + ".eggpreview"
    return [bird, egg, bullet, preview]


def skin_pack(folder, skins, names):
    atlases, templates, entries, rules = [], [], [], []
    for order, skin in enumerate(skins):
        key = skin["key"]
        atlases.append({"name": key + ".spritepack.sd", "sprites": recolour_bird(key, skin["body"], skin["breast"])})
        templates += [
            {"name": key, "sprite": "pack-" + key, "size": [1.1, 1.1], "offset": [0, -0.05], "order": 5},
            {"name": key + ".eggs.0", "sprite": "pack-" + key + ".eggs.0", "size": [0.5, 0.58], "order": 4},
            {"name": key + ".bullet", "sprite": "pack-" + key + ".bullet", "size": [0.3, 0.3], "order": 6},
        ]
        entries.append({"key": key, "eggType": 0, "icon": "pack-" + key})
        rules.append({"ruleId": key, "ruleType": skin["ruleType"], "requiredProgress": skin["required"], "isPurchaseable": False,
                      "purchaseCost": 0, "order": 300 + order, "secretSkinKey": key, "isEvent": True})
    files = {"pack.json": json.dumps({"atlases": atlases, "templates": templates, "skins": entries, "rules": rules}, indent=1).encode()}
    for language in LANGUAGES:
        lines = ["#localization.key = " + language] + [key + " = " + names[key][language] for key in names]
        files[language + ".txt"] = ("\n".join(lines) + "\n").encode()
    write_group(os.path.join(PACKS, folder), files)


SPRING_UI = {"face": "ffd1e0", "shade": "e79ab4", "light": "fff1f6", "trim": "8fd19e", "dots": ["ffe066", "8fd19e", "7ec8f2"],
             "bar": "8fd19e", "barShade": "5fae72", "track": "fff1f6", "trackShade": "e7c5d1", "reminder": "fff4c9"}
SPRING_THEME = {"top": "a8e07a", "topShade": "7cc257", "dirt": "c98b5a", "dirtShade": "a86e44", "block": "f2a0c0", "blockLight": "ffd1e0",
                "blockShade": "c9708f", "spike": "7a6a8a", "spikeShade": "5a4d68", "spikeTip": "e04848", "arrow": "ff8fb8", "flower": "ffe066"}
SPRING_BACKGROUND = {"skyTop": "9ad8ff", "skyHorizon": "fff0f6", "far": "cfe8d8", "farShade": "bfdcca", "hills": "9fd68c",
                     "hillsShade": "86c274", "near": "f2a0c0", "nearShade": "d9839f", "cloud": "ffffff", "sun": "fff3b0"}

RESCUE_UI = {"face": "bfe3ff", "shade": "6fa8d6", "light": "eef7ff", "trim": "ffb84d", "dots": ["ffb84d", "ffffff", "f26d5b"],
             "bar": "ffb84d", "barShade": "d98c22", "track": "eef7ff", "trackShade": "b7cfe3", "reminder": "e3f1ff"}
RESCUE_THEME = {"top": "f4fbff", "topShade": "c9deee", "dirt": "6886ad", "dirtShade": "52709a", "block": "7fb2e5", "blockLight": "bfe3ff",
                "blockShade": "4f7fb0", "spike": "48607a", "spikeShade": "34475c", "spikeTip": "f26d5b", "arrow": "ffb84d", "flower": "ffb84d"}
RESCUE_BACKGROUND = {"skyTop": "2f5fa8", "skyHorizon": "c9e4ff", "far": "a9c9ec", "farShade": "98bce3", "hills": "e8f3ff",
                     "hillsShade": "d2e5f7", "near": "5e8fc2", "nearShade": "4a78aa", "cloud": "f4fbff", "sun": "fff6d5"}

EGGDRIVE_UI = {"face": "fff1c9", "shade": "e6b85c", "light": "fffaea", "trim": "f28c38", "dots": ["f28c38", "ffffff", "7ec8f2"],
               "bar": "f2c14e", "barShade": "d99a22", "track": "fffaea", "trackShade": "e8d8b0", "reminder": "fff4c9"}
EGGDRIVE_THEME = {"top": "b9e07a", "topShade": "93c257", "dirt": "b98a5a", "dirtShade": "986e44", "block": "f2d07a", "blockLight": "fff1c9",
                  "blockShade": "c9a04f", "spike": "6a6a7a", "spikeShade": "4d4d5a", "spikeTip": "f28c38", "arrow": "f2c14e", "flower": "ffffff"}
EGGDRIVE_BACKGROUND = {"skyTop": "8fd0ff", "skyHorizon": "fff6e0", "far": "d8e8cf", "farShade": "c8dcbf", "hills": "a9d68c",
                       "hillsShade": "90c274", "near": "f2c14e", "nearShade": "d9a43a", "cloud": "ffffff", "sun": "fff3b0"}


def main():
    art_group("springfair", SPRING_UI, SPRING_THEME, SPRING_BACKGROUND)
    art_group("buddyrescue", RESCUE_UI, RESCUE_THEME, RESCUE_BACKGROUND)
    skin_pack("springfair", [{"key": "player.lamb", "body": "f7f1e3", "breast": "f2a0c0", "ruleType": 2002, "required": 500}], {
        "player.lamb": {"de": "Lamm", "en": "Lamb", "es": "Cordero", "fil": "Tupa", "fr": "Agneau", "pt-br": "Cordeiro"}})
    skin_pack("buddyrescue", [
        {"key": "player.fox", "body": "e8743a", "breast": "fff4e2", "ruleType": 2007, "required": 5},
        {"key": "player.hedgehog", "body": "6e5138", "breast": "e3c49a", "ruleType": 2007, "required": 10},
    ], {
        "player.fox": {"de": "Fuchs", "en": "Fox", "es": "Zorro", "fil": "Soro", "fr": "Renard", "pt-br": "Raposa"},
        "player.hedgehog": {"de": "Igel", "en": "Hedgehog", "es": "Erizo", "fil": "Hedgehog", "fr": "Hérisson", "pt-br": "Ouriço"},
    })
    # The community event: the goose is the shared goal's skin, granted to every player of the event once it has ended.
    art_group("eggdrive", EGGDRIVE_UI, EGGDRIVE_THEME, EGGDRIVE_BACKGROUND)
    skin_pack("eggdrive", [{"key": "player.goose", "body": "fbfbf5", "breast": "f2c14e", "ruleType": 5000, "required": 2000}], {
        "player.goose": {"de": "Gans", "en": "Goose", "es": "Ganso", "fil": "Gansa", "fr": "Oie", "pt-br": "Ganso"}})


if __name__ == "__main__":
    main()
