#!/usr/bin/env bash
# Browser stand-in for the sign-in journey: follows the address (the provider signs the user in at
# once and redirects to the game's loopback listener) and keeps the page it ends on.
curl -fsSL --max-time 20 "$1" > "${CADENZO_BROWSER_PAGE:-/dev/null}" 2>&1 &
