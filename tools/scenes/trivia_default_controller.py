#!/usr/bin/env python3
"""Writes the game controller scene (src/App/Resources/Scenes/triviaDefaultController.json) and the report card's
row template (src/App/Resources/Prefabs/Trivia/QuestionButton.json). The pad's colours, type sizes and spacing are
taken from the THEME table below, the one place they live; run this script after changing it:

    python3 tools/scenes/trivia_default_controller.py
"""
import json
import os

# Palette, type and spacing of the app's look (pixels at the 540x960 portrait window).
THEME = {
    "background": "#1d3557", "surface": "#24406a", "raised": "#2e4f80", "primary": "#f4a261", "on_primary": "#1b1b1b",
    "secondary": "#2a9d8f", "text": "#f1faee", "quiet": "#a8dadc", "disabled_text": "#7f8da3", "disabled": "#2b3a52",
    "right": "#52b788", "wrong": "#e63946", "shade": "#0b132b",
    "answers": ["#e63946", "#457b9d", "#e9c46a", "#52b788"],
    # Letter colour on each answer colour, chosen for contrast (white on red and blue, dark on yellow and green).
    "answer_ink": ["#ffffff", "#ffffff", "#1b1b1b", "#1b1b1b"],
    "title": 36, "heading": 26, "body": 20, "caption": 16,
    "letter": 112, "big": 64, "state": 40,
    "margin": 24, "gap": 16, "bar": 96,
}
T = THEME

PAD, DOORS, CARD, BKG, ADS = 8, 9, 10, 11, 12


def lighter(hex_colour, amount=0.15):
    r, g, b = (int(hex_colour[i:i + 2], 16) for i in (1, 3, 5))
    return "#%02x%02x%02x" % tuple(int(c + (255 - c) * amount) for c in (r, g, b))


def node(name, pos=None, layer=None, active=True, components=None, children=None, scale=None):
    n = {"name": name}
    if layer is not None:
        n["layer"] = layer
    if not active:
        n["active"] = False
    if pos is not None:
        n["position"] = list(pos) + [0] * (3 - len(pos))
    if scale is not None:
        n["scale"] = scale
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def comp(type_name, **fields):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def quad(w, h, colour, round_=0.0):
    f = {"Size": [w, h], "Colour": colour}
    if round_:
        f["Roundness"] = round_
    return comp("QuadRenderer", **f)


def text(t, size, colour, bold=False, anchor="MiddleCenter", align="Center"):
    f = {"Text": t, "FontSize": size, "Colour": colour, "Anchor": anchor, "Alignment": align}
    if bold:
        f["FontStyle"] = "Bold"
    return comp("TextMesh", **f)


def wrap(chars):
    return comp("TextMeshWrapping", m_CharPerLine=chars)


def cut(chars):
    return comp("TextMeshWrapping", m_CharPerLine=200, m_bCutOff=True, m_nCutOffAfter=chars)


def label(name, t, size, colour, pos=(0, 0, -1), layer=None, bold=False, anchor="MiddleCenter", align="Center", extra=None, active=True):
    return node(name, pos, layer, active, [text(t, size, colour, bold, anchor, align)] + (extra or []))


def camera(name, depth, mask, size, clear="DepthOnly", background=None, tag=None, input_=True):
    f = {"Depth": depth, "OrthographicSize": size, "Clear": clear, "CullingMask": mask}
    if background:
        f["Background"] = background
    comps = [comp("Camera", **f)]
    if input_:
        comps.append(comp("CustomCameraProperties"))
    n = node(name, (0, 0, -100), components=comps)
    if tag:
        n["tag"] = tag
    return n


def key(t, *v):
    return {"Time": t, "Value": list(v)}


def curve(path, prop, *keys):
    return {"Path": path, "Property": prop, "Keys": list(keys)}


def clip(name, length, *curves, events=None):
    c = {"Name": name, "Length": length, "Curves": list(curves)}
    if events:
        c["Events"] = events
    return c


def player(*clips, auto=False, default=None):
    f = {"PlayAutomatically": auto, "Clips": list(clips)}
    if default:
        f["DefaultClip"] = default
    return comp("AnimationPlayer", **f)


def show_clip(name, path, length=0.25):
    """Shows the child with a short grow."""
    return clip(name, length, curve(path, "Active", key(0, 1)), curve(path, "Scale", key(0, 0.85, 0.85, 1), key(length, 1, 1, 1)))


def hide_clip(name, path, length=0.2):
    return clip(name, length, curve(path, "Scale", key(0, 1, 1, 1), key(length, 0.9, 0.9, 1)), curve(path, "Active", key(length, 0)))


def pop_clip(name="Pop", length=0.3):
    return clip(name, length, curve("", "Scale", key(0, 0.6, 0.6, 1), key(length * 0.6, 1.08, 1.08, 1), key(length, 1, 1, 1)))


def button(name, w, h, event, up, lit=None, disabled=None, layer=None, pos=(0, 0, 0), toggle=False, start_disabled=False, looks=True):
    fields = {"m_sNormalObjectEventName": event, "m_NormalObject": {"node": "Up"}}
    if lit is not None:
        fields["m_LitObject"] = {"node": "Lit"}
    if disabled is not None:
        fields["m_DisabledObject"] = {"node": "Disabled"}
    if toggle:
        fields["m_bToggleButton"] = True
    if start_disabled:
        fields["m_bStartDisabled"] = True
    children = [up] + ([lit] if lit is not None else []) + ([disabled] if disabled is not None else [])
    return node(name, pos, layer, components=[comp("BoxCollider", Size=[w, h, 1]), comp("ButtonScript3D", **fields)], children=children)


def look(name, w, h, fill, caption, size, ink, round_=0.3, layer=None, active=True, bold=True, extra=None):
    children = [label("Label", caption, size, ink, layer=layer, bold=bold)] + (extra or [])
    return node(name, layer=layer, active=active, components=[quad(w, h, fill, round_)], children=children)


def pill_button(name, w, h, event, caption, fill, ink, layer, pos, size=None, round_=0.3):
    size = size or T["body"]
    return button(name, w, h, event,
                  look("Up", w, h, fill, caption, size, ink, round_, layer),
                  look("Lit", w, h, lighter(fill), caption, size, ink, round_, layer, active=False),
                  look("Disabled", w, h, T["disabled"], caption, size, T["disabled_text"], round_, layer, active=False),
                  layer=layer, pos=pos)


# ---- the portrait pad ----------------------------------------------------------------------------------------------

W, H = 540, 960
BAR_Y = H / 2 - T["bar"] / 2                      # 432
INNER = W - 2 * T["margin"]                       # 492
BTN_W = (INNER - T["gap"]) / 2                    # 238
BTN_H = 212
ROW1_Y, ROW2_Y = -8 - BTN_H / 2, -8 - BTN_H - T["gap"] - BTN_H / 2     # -114, -342
COL_X = BTN_W / 2 + T["gap"] / 2                  # 127
LOWER_Y = (ROW1_Y + ROW2_Y) / 2                   # the lower half's centre
LOWER_H = 2 * BTN_H + T["gap"]


def top_bar():
    back = pill_button("ButtonBack", 88, 64, "HUDButtonPressed", "< BACK", T["raised"], T["text"], PAD, (-W / 2 + T["margin"] + 44, 0, -2), size=T["caption"])
    turn_up = node("Up", layer=PAD, components=[quad(80, 64, T["raised"], 0.3), player(clip("IconTurn", 0.6,
        curve("Icon", "Rotation", key(0, 0, 0, 0), key(0.3, 0, 0, -90), key(0.6, 0, 0, 0))))],
        children=[node("Icon", (0, 6, -1), PAD, components=[quad(22, 34, T["text"], 0.2)]),
                  label("Label", "F2", 14, T["quiet"], (0, -22, -1), PAD, bold=True)])
    turn = node("TurnButton", (W / 2 - T["margin"] - 40 - 88 - 8, 0, -2), PAD, components=[
        comp("BoxCollider", Size=[80, 64, 1]), comp("ButtonScript3D", m_sNormalObjectEventName="StatsButtonPressed", m_NormalObject={"node": "Up"})],
        children=[turn_up])
    vib_w = 88
    vibrate = button("ButtonVibrate", vib_w, 64, "VibrateButtonPressed",
                     look("Up", vib_w, 64, T["raised"], "BUZZ\nOFF", 14, T["quiet"], layer=PAD),
                     look("Lit", vib_w, 64, T["secondary"], "BUZZ\nON", 14, T["text"], layer=PAD, active=False),
                     layer=PAD, pos=(W / 2 - T["margin"] - vib_w / 2, 0, -2), toggle=True)
    names_x = -44
    return node("TopBlack", (0, BAR_Y, 10), PAD, components=[quad(W, T["bar"], T["surface"])], children=[
        back, turn, vibrate,
        label("TextGameName", "", T["heading"] - 2, T["text"], (names_x, 16, -1), PAD, bold=True, extra=[cut(16)]),
        label("TextDisplayName", "", T["caption"], T["quiet"], (names_x, -20, -1), PAD, extra=[cut(22)]),
        node("TournamentBKG", (0, -T["bar"] / 2 - 18, -1), PAD, active=False, components=[quad(W, 36, T["raised"])],
             children=[node("Icon", (-W / 2 + T["margin"] + 10, 0, -1), PAD, components=[quad(16, 16, T["primary"], 0.5)])]),
        label("TextTournamentName", "", T["caption"], T["text"], (0, -T["bar"] / 2 - 18, -2), PAD, bold=True),
    ])


def answer_button(i):
    letter = "ABCD"[i]
    colour, ink = T["answers"][i], T["answer_ink"][i]
    x = -COL_X if i % 2 == 0 else COL_X
    y = ROW1_Y if i < 2 else ROW2_Y
    up = look("Up", BTN_W, BTN_H, colour, letter, T["letter"], ink, 0.12, PAD)
    lit = node("Lit", layer=PAD, active=False, components=[quad(BTN_W, BTN_H, T["text"], 0.12)], children=[
        node("Fill", (0, 0, -0.5), PAD, components=[quad(BTN_W - 20, BTN_H - 20, lighter(colour), 0.1)]),
        label("Label", letter, T["letter"], ink, (0, 18, -1), PAD, bold=True),
        node("Tag", (0, -68, -1), PAD, components=[quad(150, 34, T["shade"], 0.5)], children=[
            label("Label", "YOUR PICK", T["caption"], T["text"], (0, 0, -0.5), PAD, bold=True)]),
    ])
    return button("Button" + letter, BTN_W, BTN_H, "ButtonClicked", up, lit, layer=PAD, pos=(x, y, 0), toggle=True)


def letter_tile():
    size = 150
    kids = [node("-", layer=PAD, components=[quad(size, size, T["raised"], 0.16)], children=[
        label("Label", "?", T["letter"] - 24, T["quiet"], layer=PAD, bold=True)])]
    for i, letter in enumerate("ABCD"):
        kids.append(node(letter, layer=PAD, active=False, components=[quad(size, size, T["answers"][i], 0.16)], children=[
            label("Label", letter, T["letter"], T["answer_ink"][i], layer=PAD, bold=True)]))
    return node("TextLetter", (-W / 2 + T["margin"] + size / 2, 176, 4), PAD, children=kids)


def circle():
    ring_clips = []
    for i, letter in enumerate("ABCD"):
        ring_clips.append(clip("Button" + letter + "Circle", 0.35,
                               curve("Ring", "Active", key(0, 1)),
                               curve("Ring", "Colour", key(0, 1, 1, 1, 1)),
                               curve("Ring", "Scale", key(0, 1.3, 1.3, 1), key(0.35, 1, 1, 1))))
    ring_clips.append(clip("Clear", 0.01, curve("Ring", "Active", key(0, 0))))
    return node("CirlceHighlight", (-W / 2 + T["margin"] + 75, 176, 6), PAD, components=[player(*ring_clips)], children=[
        node("Ring", layer=PAD, active=False, components=[quad(172, 172, T["text"], 0.2)])])


def banner(name, t, ink, size):
    return node(name, (0, LOWER_Y + 80, -2), PAD, active=False, components=[text(t, size, ink, True), player(pop_clip())])


def pad():
    highlight = node("Highlight", (0, LOWER_Y, 8), PAD, components=[player(
        clip("HighlightCorrect", 0.3, curve("Correct", "Active", key(0, 1)), curve("InCorrect", "Active", key(0, 0)), curve("Missed", "Active", key(0, 0)),
             curve("Correct", "Scale", key(0, 0.9, 0.9, 1), key(0.3, 1, 1, 1))),
        clip("HighlightInCorrect", 0.3, curve("Correct", "Active", key(0, 0)), curve("InCorrect", "Active", key(0, 1)), curve("Missed", "Active", key(0, 0)),
             curve("InCorrect", "Scale", key(0, 0.9, 0.9, 1), key(0.3, 1, 1, 1))),
        clip("HighlightMissed", 0.3, curve("Correct", "Active", key(0, 0)), curve("InCorrect", "Active", key(0, 0)), curve("Missed", "Active", key(0, 1)),
             curve("Missed", "Scale", key(0, 0.9, 0.9, 1), key(0.3, 1, 1, 1))),
        clip("HighlightClear", 0.01, curve("Correct", "Active", key(0, 0)), curve("InCorrect", "Active", key(0, 0)), curve("Missed", "Active", key(0, 0))),
    )], children=[
        node("Correct", layer=PAD, active=False, components=[quad(INNER, LOWER_H, T["right"], 0.08)]),
        node("InCorrect", layer=PAD, active=False, components=[quad(INNER, LOWER_H, T["wrong"], 0.08)]),
        node("Missed", layer=PAD, active=False, components=[quad(INNER, LOWER_H, T["raised"], 0.08)]),
    ])
    points = node("TextPointsEarned", (0, 0, -1), PAD, components=[text("0 POINTS EARNED!", 34, T["text"], True)], children=[
        node("TextShadow", (2, -2, 0.5), PAD, components=[text("0 POINTS EARNED!", 34, T["shade"], True)])])
    value = node("ValueMessage", (0, LOWER_Y - 60, 2), PAD, components=[player(show_clip("ValueMessageIntro", "Panel"), hide_clip("ValueMessageOutro", "Panel"))],
                 children=[node("Panel", layer=PAD, active=False, components=[quad(440, 84, T["shade"] + "b0", 0.5)], children=[points])])
    watch = node("WatchTv", (0, LOWER_Y, 6), PAD, components=[player(show_clip("WatchTVIntro", "Panel"), hide_clip("WatchTVOutro", "Panel"))], children=[
        node("Panel", layer=PAD, active=False, components=[quad(INNER, LOWER_H, T["surface"], 0.08)], children=[
            node("Tv", (0, 70, -1), PAD, components=[quad(280, 176, T["text"], 0.1)], children=[
                node("Screen", (0, 0, -0.5), PAD, components=[quad(256, 152, T["answers"][1], 0.06)], children=[
                    label("Label", "?", 96, T["text"], (0, 0, -0.5), PAD, bold=True)]),
                node("Stand", (0, -100, 0), PAD, components=[quad(120, 14, T["text"], 0.5)])]),
            label("Heading", "WATCH THE TV", T["title"] + 4, T["text"], (0, -90, -1), PAD, bold=True),
            label("Caption", "The question is on the venue's screen.", T["body"], T["quiet"], (0, -140, -1), PAD),
        ])])
    selected = node("TextSelectedPoints", (86, 176, 2), PAD, active=False,
                    components=[text("", 30, T["text"], True), wrap(9), player(pop_clip())])
    bottom_bar = node("BottomBar", (0, -H / 2 - 60, -8), PAD, components=[player(
        clip("BottomBarIntro", 0.3, curve("", "Position", key(0, 0, -H / 2 - 60, -8), key(0.3, 0, -H / 2 + 40, -8))),
        clip("BottomBarOutro", 0.3, curve("", "Position", key(0, 0, -H / 2 + 40, -8), key(0.3, 0, -H / 2 - 60, -8))))],
        children=[node("Panel", layer=PAD, components=[quad(W, 80, T["primary"])], children=[
            label("Label", "Slow connection to the game", T["body"] + 2, T["on_primary"], (0, 0, -1), PAD, bold=True)])])
    return node("VerticalInGame", layer=PAD, children=[
        top_bar(),
        label("TextTopMessage", "", T["state"], T["text"], (0, 332, 0), PAD, bold=True),
        label("TextBottomMessage", "", T["body"] + 2, T["quiet"], (0, 284, 0), PAD),
        letter_tile(), circle(), selected,
        node("ButtonZone", layer=PAD, active=False, children=[answer_button(i) for i in range(4)]),
        highlight, value, watch,
        banner("TextCorrect", "CORRECT!", T["on_primary"], T["big"]),
        banner("TextInCorrect", "WRONG", T["text"], T["big"]),
        banner("TextMissed", "NO ANSWER", T["text"], T["big"] - 8),
        bottom_bar,
    ])


# ---- the doors and what shows over them ---------------------------------------------------------------------------------

PANEL_Y = -48
ROW_H = 108


def rows(prefix_y=150):
    sets = []
    for n in range(1, 5):
        y = prefix_y - (n - 1) * (ROW_H + 12)
        sets.append(node("Set%d" % n, (0, y, 0), DOORS, components=[quad(INNER - 32, ROW_H, T["raised"], 0.12)], children=[
            label("TextLeft", "", T["body"], T["quiet"], (-(INNER - 32) / 2 + 20, 24, -1), DOORS, anchor="MiddleLeft", align="Left", extra=[cut(36)]),
            label("TextRight", "", T["title"] - 6, T["text"], (-(INNER - 32) / 2 + 20, -18, -1), DOORS, bold=True, anchor="MiddleLeft", align="Left", extra=[cut(24)]),
        ]))
    return node("TextGroupTop", layer=DOORS, children=sets)


def panel(name, title, subtitle=None, extra=None, with_rows=True, title_name="Title"):
    kids = [label(title_name, title, T["title"] - 2, T["primary"], (0, 300, -1), DOORS, bold=True)]
    if subtitle:
        kids.append(label("Subtitle", subtitle, T["body"], T["quiet"], (0, 258, -1), DOORS))
    if with_rows:
        kids.append(rows())
    kids += extra or []
    return node(name, (0, PANEL_Y, 0), DOORS, active=False, children=kids)


def doors():
    dh = H - T["bar"]
    dy = -T["bar"] / 2
    half = W / 2
    def door(name, side):
        return node(name, (side * (half / 2 + W), dy, 20), DOORS, components=[quad(half, dh, T["surface"])], children=[
            node("Edge", (-side * (half / 2 - 3), 0, -0.5), DOORS, components=[quad(6, dh, T["raised"])]),
            node("Handle", (-side * (half / 2 - 28), 0, -0.5), DOORS, components=[quad(10, 90, T["raised"], 0.5)])])
    closed, opened = half / 2, half / 2 + W
    def move(name, a, b, length):
        return clip(name, length, curve("DoorLeft", "Position", key(0, -a, dy, 20), key(length, -b, dy, 20)),
                    curve("DoorRight", "Position", key(0, a, dy, 20), key(length, b, dy, 20)))
    clips = [move("LockOverlayClose", opened, closed, 0.4), move("LockOverlayOpen", closed, opened, 0.4),
             move("LockOverlayCloseInstant", closed, closed, 0.01), move("LockOverlayOpenInstant", opened, opened, 0.01)]
    card = node("LockOverlayMessage", (0, PANEL_Y, 12), DOORS, active=False, components=[quad(INNER, 800, T["background"], 0.06)])
    local_title = label("TextLocalRank", "NATIONAL RESULTS", T["title"] - 2, T["primary"], (0, 300 + PANEL_Y, 0), DOORS, bold=True, active=False)
    local = panel("LocalRank", "", "How your venue and you did tonight", with_rows=True)
    local["children"][0]["components"][0]["fields"]["Text"] = ""
    tournaments = panel("MyTournaments", "YOUR TOURNAMENTS", "Running now")
    poh = panel("PlayerOfTheHour", "PLAYER OF THE HOUR", "Best players at this venue", extra=[
        label("TextTie", "* marks a tie", T["body"], T["primary"], (0, -330, -1), DOORS, bold=True, active=False)])
    up_next = panel("UpNext", "UP NEXT", "Thanks for playing! Coming games:")
    end = panel("EndofNight", "THAT'S ALL FOR TONIGHT", with_rows=False, extra=[
        label("Body", "Thanks for playing trivia with us. See you next time!", T["heading"], T["text"], (0, 150, -1), DOORS, extra=[wrap(22)]),
        pill_button("ButtonVisitUsWeb", INNER - 64, 88, "HUDButtonPressed", "VISIT OUR WEB SITE", T["primary"], T["on_primary"], DOORS, (0, -40, -1), size=T["heading"]),
        pill_button("ButtonVisitUsFacebook", INNER - 64, 88, "HUDButtonPressed", "FOLLOW US", T["raised"], T["text"], DOORS, (0, -150, -1), size=T["heading"]),
    ])
    resuming = panel("ResumingIn", "WELCOME BACK", "The game picks up where the venue is.", with_rows=False, extra=[
        label("TextResumingIn", "Game resuming in 0:00", T["state"] + 8, T["text"], (0, 60, -1), DOORS, bold=True, extra=[wrap(16)])])
    return node("Doors", layer=DOORS, components=[comp("TriviaDoors"), player(*clips)], children=[
        camera("LockOverlayCamera", 2, 1 << DOORS, H / 2),
        door("DoorLeft", -1), door("DoorRight", 1),
        card, local_title, local, tournaments, poh, up_next, end, resuming,
    ])


# ---- the landscape report card --------------------------------------------------------------------------------------------

LW, LH = 960, 540
COL_W = 440
ROW_STEP = 60


def report_card():
    header_y = LH / 2 - 48
    header = node("TopHeader", (0, header_y, 4), CARD, components=[quad(LW, 96, T["surface"])], children=[
        label("Title", "MY REPORT CARD", T["caption"], T["quiet"], (-LW / 2 + T["margin"], 18, -1), CARD, bold=True, anchor="MiddleLeft", align="Left"),
        label("TextGameName", "", T["heading"] + 2, T["text"], (-LW / 2 + T["margin"], -14, -1), CARD, bold=True, anchor="MiddleLeft", align="Left", extra=[cut(30)]),
    ])
    rank = node("NameRank", (180, header_y, 2), CARD, children=[
        label("TextLocal", "VENUE RANK", T["caption"], T["quiet"], (0, 18, 0), CARD, bold=True),
        label("TextRank", "1st", T["title"], T["primary"], (0, -16, 0), CARD, bold=True)])
    total = node("Total", (360, header_y, 2), CARD, children=[
        label("TextLabel", "TOTAL POINTS", T["caption"], T["quiet"], (0, 18, 0), CARD, bold=True),
        label("TextScore", "0", T["title"], T["text"], (0, -16, 0), CARD, bold=True)])
    first_y = header_y - 48 - 12 - 26
    stats = node("GameStats", layer=CARD, children=[
        header, rank, total,
        node("Questions", (0, 0, 0), CARD),
        node("QuestionStartPos", (-LW / 4, first_y, 0), CARD),
        node("QuestionRowTwoStartPos", (LW / 4, first_y, 0), CARD),
        label("Hint", "Tap a question to see its answer.   F2 turns back to the answer pad.", T["caption"], T["quiet"], (0, -LH / 2 + 20, 0), CARD),
    ])
    def shadowed(name, t, size, colour, pos, extra=None, bold=True, anchor="MiddleCenter", align="Center"):
        return node(name, pos, CARD, components=[text(t, size, colour, bold, anchor, align)] + (extra or []), children=[
            node("TextShadow", (2, -2, 0.5), CARD, components=[text(t, size, T["shade"], bold, anchor, align)] + (extra or []))])
    def tile(name, fill, ink, active):
        return node(name, layer=CARD, active=active, components=[quad(220, 150, fill, 0.12)], children=[
            label("TextNumber", "0", T["big"], ink, (0, 14, -1), CARD, bold=True),
            label("Caption", "POINTS", T["caption"], ink, (0, -46, -1), CARD, bold=True)])
    details = node("QuestionDetails", layer=CARD, active=False, children=[
        node("Header", (0, header_y, 4), CARD, components=[quad(LW, 96, T["surface"])]),
        shadowed("TextQuestionNumber", "", T["heading"] + 4, T["text"], (0, header_y, 0)),
        label("QuestionLabel", "QUESTION", T["caption"], T["quiet"], (-LW / 2 + T["margin"], 140, 0), CARD, bold=True, anchor="MiddleLeft", align="Left"),
        shadowed("TextQuestionContent", "", T["body"] + 2, T["text"], (-LW / 2 + T["margin"], 116, 0), extra=[wrap(46)], bold=False, anchor="UpperLeft", align="Left"),
        label("AnswerLabel", "ANSWER", T["caption"], T["quiet"], (-LW / 2 + T["margin"], -8, 0), CARD, bold=True, anchor="MiddleLeft", align="Left"),
        shadowed("TextAnswerContent", "", T["heading"] + 2, T["right"], (-LW / 2 + T["margin"], -32, 0), extra=[wrap(34)], anchor="UpperLeft", align="Left"),
        node("PointsEarned", (LW / 2 - T["margin"] - 110, 50, 0), CARD, children=[tile("Correct", T["right"], T["on_primary"], True), tile("InCorrect", T["wrong"], "#ffffff", False)]),
        pill_button("ButtonBack", 200, 72, "DetailsButtonPressed", "< BACK", T["raised"], T["text"], CARD, (-LW / 2 + T["margin"] + 100, -LH / 2 + 60, -1)),
        pill_button("ButtonGoogleInfo", 340, 72, "DetailsButtonPressed", "SEARCH THE WEB", T["primary"], T["on_primary"], CARD, (-LW / 2 + T["margin"] + 200 + T["gap"] + 170, -LH / 2 + 60, -1)),
        pill_button("ButtonYoutubeInfo", 340, 72, "DetailsButtonPressed", "FIND A VIDEO", T["secondary"], T["text"], CARD, (LW / 2 - T["margin"] - 170, -LH / 2 + 60, -1)),
    ])
    manager = comp("TriviaControllerHorzManager", QuestionStartPos={"node": "HorizontalInGame/MyReportCard/GameStats/QuestionStartPos"},
                   QuestionRowTwoStartPos={"node": "HorizontalInGame/MyReportCard/GameStats/QuestionRowTwoStartPos"},
                   m_fYDiffBtnQuestions=ROW_STEP, QuestionObject={"template": "Prefabs/Trivia/QuestionButton"})
    return node("TriviaControllerHorz", layer=CARD, active=False, components=[manager], children=[
        node("HorizontalInGame", layer=CARD, children=[
            camera("HorizontalCamera", 1, 1 << CARD, LH / 2, clear="SolidColour", background=T["background"]),
            node("MyReportCard", layer=CARD, children=[stats]),
            details])])


def question_row():
    h = ROW_STEP - 8
    def face(name, fill, active):
        return node(name, layer=CARD, active=active, components=[quad(COL_W, h, fill, 0.25)], children=[
            label("Label", "", T["body"] - 2, T["text"], (-COL_W / 2 + 52, 0, -1), CARD, anchor="MiddleLeft", align="Left", extra=[cut(28)])])
    def points(name, fill, ink, active):
        return node(name, (COL_W / 2 - 44, 0, -2), CARD, active=active, components=[quad(72, h - 14, fill, 0.5)], children=[
            label("TextNumber", "0", T["body"], ink, (0, 0, -1), CARD, bold=True)])
    row = node("QuestionButton", layer=CARD, components=[comp("TriviaControllerHozQuestionManager")], children=[
        button("ButtonQuestion", COL_W, h, "QuestionButtonPressed", face("Up", T["surface"], True), face("Lit", T["raised"], False), layer=CARD),
        label("TextNumber", "", T["body"], T["quiet"], (-COL_W / 2 + 12, 0, -2), CARD, bold=True, anchor="MiddleLeft", align="Left"),
        points("Correct", T["right"], T["on_primary"], True),
        points("InCorrect", T["wrong"], "#ffffff", False),
    ])
    return row


# ---- ads, background and the whole scene ----------------------------------------------------------------------------------

def ads():
    def ad(name, component, heading, kids):
        board = node("Ad", (0, 0, 0), ADS, components=[quad(INNER, 560, T["surface"], 0.06)], children=[
            node("Frame", (0, 0, 1), ADS, components=[quad(INNER + 12, 572, T["primary"], 0.06)]),
            label("Heading", heading, T["title"], T["primary"], (0, 220, -1), ADS, bold=True),
            label("Hint", "Tap to close", T["caption"], T["quiet"], (0, -250, -1), ADS)] + kids)
        skip = node("Skip", (0, 0, -5), ADS, components=[comp("BoxCollider", Size=[W, H, 1]),
                                                        comp("ButtonScript3D", m_sNormalObjectEventName="SkipAd")])
        return node(name, layer=ADS, active=False, components=[comp(component)], children=[
            node("Dim", (0, 0, 5), ADS, components=[quad(W * 2, H * 2, T["shade"] + "c0")]), board, skip])
    birthday = ad("AdOnDemandBirthday1", "ChalkboardAdBirthday", "HAPPY BIRTHDAY", [
        label("TextName", "", T["title"] + 8, T["text"], (0, 60, -1), ADS, bold=True, extra=[wrap(16)]),
        label("TextFrom", "", T["heading"], T["quiet"], (0, -80, -1), ADS, extra=[wrap(24)])])
    def drink(name, heading):
        return ad(name, "ChalkboardAdDrinkSpecial", heading, [
            label("TextName", "", T["title"], T["text"], (0, 110, -1), ADS, bold=True, extra=[wrap(18)]),
            label("TextDescription", "", T["body"], T["quiet"], (0, 0, -1), ADS, extra=[wrap(30)]),
            label("TextPrice", "", T["big"], T["primary"], (0, -140, -1), ADS, bold=True)])
    return node("ChalkboardAds", layer=ADS, components=[comp("ChalkboardAdManager")], children=[
        camera("AdCamera", 8, 1 << ADS, H / 2),
        birthday, drink("AdOnDemandBeer1", "BEER SPECIAL"), drink("AdOnDemandMixedDrink1", "DRINK SPECIAL"), drink("AdOnDemandShot1", "SHOT SPECIAL")])


def scene():
    pad_fields = {
        "ButtonZone": "VerticalInGame/ButtonZone", "WatchTv": "VerticalInGame/WatchTv", "ValueMessage": "VerticalInGame/ValueMessage",
        "CirlceHighlight": "VerticalInGame/CirlceHighlight", "Highlight": "VerticalInGame/Highlight",
        "LockOverlayMessage": "Doors/LockOverlayMessage",
        "TextTopMessage": "VerticalInGame/TextTopMessage", "TextBottomMessage": "VerticalInGame/TextBottomMessage",
        "TextCorrect": "VerticalInGame/TextCorrect", "TextInCorrect": "VerticalInGame/TextInCorrect", "TextMissed": "VerticalInGame/TextMissed",
        "TextSelectedPoints": "VerticalInGame/TextSelectedPoints",
        "TextDisplayName": "VerticalInGame/TopBlack/TextDisplayName", "TextGameName": "VerticalInGame/TopBlack/TextGameName",
        "TextLetter": "VerticalInGame/TextLetter",
        "TextPointsEarned": "VerticalInGame/ValueMessage/Panel/TextPointsEarned",
        "TextLocalRank": "Doors/TextLocalRank", "LocalRank": "Doors/LocalRank",
        "TextResumingIn": "Doors/ResumingIn/TextResumingIn", "ResumingIn": "Doors/ResumingIn",
        "PlayerOfTheHourObject": "Doors/PlayerOfTheHour", "UpNext": "Doors/UpNext", "MyTournaments": "Doors/MyTournaments",
        "EndofNight": "Doors/EndofNight",
    }
    fields = {k: {"node": v} for k, v in pad_fields.items()}
    fields["Buttons"] = [{"node": "VerticalInGame/ButtonZone/Button" + c} for c in "ABCD"]
    controller = node("TriviaController", components=[comp("TriviaControllerScript", **fields)], children=[
        node("VerticalCameraGroup", children=[camera("VerticalCamera", 0, 1 << PAD, H / 2)]),
        pad(), doors(), report_card()])
    root = node("DefaultController", children=[
        node("StateManager"),
        node("PelluxNetworking", components=[comp("TriviaPelluxManager")]),
        node("BKG", children=[camera("BKGCamera", -1, 1 << BKG, H / 2, clear="SolidColour", background=T["background"], input_=False)]),
        controller,
        ads(),
    ])
    return {"scene": "triviaDefaultController", "nodes": [root]}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    resources = os.path.join(here, "..", "..", "src", "App", "Resources")
    out = os.path.join(resources, "Scenes", "triviaDefaultController.json")
    with open(out, "w") as f:
        json.dump(scene(), f, indent=1)
        f.write("\n")
    os.makedirs(os.path.join(resources, "Prefabs", "Trivia"), exist_ok=True)
    with open(os.path.join(resources, "Prefabs", "Trivia", "QuestionButton.json"), "w") as f:
        json.dump(question_row(), f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
