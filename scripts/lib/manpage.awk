# The game's --help turned into a manual page (section 6, games) for the Debian package, so the page
# always lists the options the game really has. Run as
#   vexlune --help | awk -v version=VERSION -v date=YYYY-MM-DD -f scripts/lib/manpage.awk
# The help's blocks ("Description:", "Usage:", "Options:", "Testing options:", "Commands:") become the
# page's sections; each option or command row, its name and its description.

# Text for roff: backslashes and hyphens escaped, and a line that would start a request kept as text.
function text(s) {
    gsub(/\\/, "\\e", s)
    gsub(/-/, "\\-", s)
    if (s ~ /^[.']/)
        s = "\\&" s
    return s
}

BEGIN {
    print ".TH VEXLUNE 6 \"" date "\" \"Vexlune " version "\" \"Games\""
    section = ""
}

/^[A-Z][A-Za-z ]*:$/ {
    section = substr($0, 1, length($0) - 1)
    if (section == "Description") {
        print ".SH NAME"
    } else if (section == "Usage") {
        print ".SH SYNOPSIS"
    } else {
        print ".SH \"" toupper(section) "\""
    }
    next
}

/^ *$/ { next }

{
    line = $0
    sub(/^ +/, "", line)
    if (section == "Description") {
        # "Vexlune: what it is." reads as the page's name line: "vexlune \- what it is".
        sub(/^Vexlune: */, "", line)
        sub(/\.$/, "", line)
        print "vexlune \\- " text(line)
        next
    }
    if (section == "Usage") {
        sub(/^vexlune */, "", line)
        gsub(/\[/, "[\\fI", line)
        gsub(/\]/, "\\fR]", line)
        print ".B vexlune"
        print line
        next
    }
    gap = match(line, /  +/)
    if (gap == 0) {
        print text(line)
        next
    }
    name = text(substr(line, 1, gap - 1))
    gsub(/</, "\\fI", name)
    gsub(/>/, "\\fB", name)
    print ".TP"
    print "\\fB" name "\\fR"
    print text(substr(line, gap + RLENGTH))
}

END {
    print ".SH \"EXIT STATUS\""
    print "0 after a clean quit, 1 for bad arguments or a failure, 2 when no window can be opened (no display, or no X11 or OpenGL library)."
    print ".SH FILES"
    print "Preferences in \\fI$XDG_CONFIG_HOME/vexlune\\fR (else \\fI~/.config/vexlune\\fR); the log and the window's place in \\fI$XDG_STATE_HOME/vexlune\\fR (else \\fI~/.local/state/vexlune\\fR); caches in \\fI$XDG_CACHE_HOME/vexlune\\fR (else \\fI~/.cache/vexlune\\fR)."
}
