#!/bin/sh
# Starts the game installed by the Debian package.
exec /usr/lib/quiverlight/quiverlight "$@"
