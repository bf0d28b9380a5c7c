<?php
// Answers this session's record as JSON; reading does not hold the session's lock.
session_start(['read_and_close' => true]);
header('Content-Type: application/json');
echo json_encode($_SESSION['record'] ?? new stdClass());
